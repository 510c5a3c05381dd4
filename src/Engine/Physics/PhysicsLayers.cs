namespace PatrolCity.Engine.Physics;

/// <summary>
/// The 32 layers by name and the collision matrix between them. Layer 0 is "Default"; unnamed layers
/// have an empty name. Layer masks are bit sets: bit n stands for layer n.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int COUNT = 32;

    /// <summary>Name of layer 0.</summary>
    public const string DEFAULT = "Default";

    private readonly string[] _names = new string[COUNT];
    private readonly uint[] _ignore = new uint[COUNT];

    internal PhysicsLayers()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = DEFAULT;
    }

    /// <summary>Names layer <paramref name="layer"/> (0..31).</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer called <paramref name="name"/>, or -1 when none is.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty when unnamed or out of range.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < COUNT ? _names[layer] : string.Empty;

    /// <summary>A mask of the named layers; unknown names are left out.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Stops (or restores) contacts and triggers between two layers; symmetric.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
    }

    /// <summary>True when the two layers never touch.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and < COUNT && b is >= 0 and < COUNT && (_ignore[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= COUNT)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }
}
