using System.Numerics;

namespace PatrolCity.Content;

/// <summary>Something near an explosion that has its own way of taking the shock (a traffic car leaves its lane first, so the push moves it).</summary>
public interface IBlastTarget
{
    /// <summary>The shock reaches it with <paramref name="impulse"/> (newton-seconds), just before the push is given to its body.</summary>
    void OnBlast(Vector3 impulse);
}
