using System.Numerics;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Rendering;
using EngineMesh = PatrolCity.Engine.Rendering.Mesh;
using EngineTexture = PatrolCity.Engine.Rendering.Texture2D;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Makes GPU copies of engine meshes, textures and render targets on first use and whenever their
/// data changes. The copies live in the engine objects' backend handles; <see cref="Sweep"/> frees
/// those whose engine object was collected (a scene's city after the scene unloaded), and the rest
/// are released at the end.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly Log _log;
    private readonly List<GpuMesh> _meshes = [];
    private readonly HashSet<EngineMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuTexture> _textures = [];
    private readonly List<GpuTarget> _targets = [];

    public GpuResources(Log log) => _log = log;

    /// <summary>The GPU copy of a mesh, uploaded or refreshed as needed; null for an empty or broken mesh.</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh gpu)
        {
            if (gpu.Version == mesh.Version)
                return gpu;
            Rl.UnloadMesh(gpu.Mesh);
            _meshes.Remove(gpu);
            mesh.BackendHandle = null;
        }
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3)
            return null;
        if (!IsDrawable(mesh))
        {
            // An index past the vertices would make the GPU read outside the buffer: never upload one.
            if (_refused.Add(mesh))
                _log.Warning($"Mesh {mesh.Name} has indices outside its {mesh.Vertices.Length} vertices or a partial triangle; it is not drawn.");
            return null;
        }
        gpu = new GpuMesh(mesh) { Mesh = Upload(mesh), Version = mesh.Version };
        mesh.BackendHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>The GPU copy of a texture with the given filter.</summary>
    public RlTexture Texture(EngineTexture texture, TextureFilter filter)
    {
        if (texture.BackendHandle is GpuTexture gpu && gpu.Version == texture.Version)
        {
            if (gpu.Filter != filter)
                ApplyFilter(gpu, filter);
            return gpu.Texture;
        }
        if (texture.BackendHandle is GpuTexture stale)
        {
            Rl.UnloadTexture(stale.Texture);
            _textures.Remove(stale);
        }
        gpu = new GpuTexture(texture) { Texture = UploadTexture(texture), Version = texture.Version };
        Rl.SetTextureWrap(gpu.Texture, texture.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        ApplyFilter(gpu, filter);
        texture.BackendHandle = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>The GPU target of a render texture, made or remade at its size; null once released.</summary>
    public GpuTarget? Target(RenderTexture texture)
    {
        var gpu = texture.BackendHandle as GpuTarget;
        if (texture.Released)
        {
            if (gpu is not null)
            {
                Rl.UnloadRenderTexture(gpu.Target);
                _targets.Remove(gpu);
                texture.BackendHandle = null;
            }
            return null;
        }
        if (gpu is not null && gpu.Width == texture.Width && gpu.Height == texture.Height)
            return gpu;
        if (gpu is not null)
        {
            Rl.UnloadRenderTexture(gpu.Target);
            _targets.Remove(gpu);
        }
        gpu = new GpuTarget(texture) { Target = Rl.LoadRenderTexture(texture.Width, texture.Height), Width = texture.Width, Height = texture.Height };
        Rl.SetTextureFilter(gpu.Target.Texture, RlTextureFilter.Bilinear);
        texture.BackendHandle = gpu;
        _targets.Add(gpu);
        return gpu;
    }

    /// <summary>Whether the render texture already has a GPU target of its size.</summary>
    public static bool TargetMatches(RenderTexture texture) =>
        !texture.Released && texture.BackendHandle is GpuTarget gpu && gpu.Width == texture.Width && gpu.Height == texture.Height;

    /// <summary>The already made target of a render texture, without making one.</summary>
    public static GpuTarget? ExistingTarget(RenderTexture texture) =>
        texture.Released ? null : texture.BackendHandle as GpuTarget;

    /// <summary>Frees the GPU copies of engine objects that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                Rl.UnloadMesh(_meshes[i].Mesh);
                _meshes.RemoveAt(i);
            }
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                Rl.UnloadTexture(_textures[i].Texture);
                _textures.RemoveAt(i);
            }
        }
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (!_targets[i].Owner.TryGetTarget(out var owner) || owner.Released)
            {
                if (owner is not null)
                    owner.BackendHandle = null;
                Rl.UnloadRenderTexture(_targets[i].Target);
                _targets.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
            Rl.UnloadMesh(m.Mesh);
        foreach (var t in _textures)
            Rl.UnloadTexture(t.Texture);
        foreach (var t in _targets)
            Rl.UnloadRenderTexture(t.Target);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    /// <summary>raylib's filter for ours.</summary>
    public static RlTextureFilter ToRaylib(TextureFilter filter) => filter switch
    {
        TextureFilter.Point => RlTextureFilter.Point,
        TextureFilter.Bilinear => RlTextureFilter.Bilinear,
        _ => RlTextureFilter.Trilinear,
    };

    /// <summary>Whether every index names a vertex and the indices make whole triangles.</summary>
    internal static bool IsDrawable(EngineMesh mesh)
    {
        if (mesh.Indices.Length % 3 != 0 || mesh.Vertices.Length > EngineMesh.MAX_VERTICES)
            return false;
        uint count = (uint)mesh.Vertices.Length;
        foreach (int i in mesh.Indices)
        {
            if ((uint)i >= count)
                return false;
        }
        return true;
    }

    private static unsafe RlMesh Upload(EngineMesh source)
    {
        var mesh = new RlMesh(source.Vertices.Length, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.Vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        var normals = mesh.NormalsAs<Vector3>();
        if (source.Normals.Length == source.Vertices.Length)
            source.Normals.AsSpan().CopyTo(normals);
        else
            normals.Fill(Vector3.UnitY);
        var uvs = mesh.TexCoordsAs<Vector2>();
        if (source.Uvs.Length == source.Vertices.Length)
            source.Uvs.AsSpan().CopyTo(uvs);
        else
            uvs.Clear();
        if (source.Colors is { } colors && colors.Length == source.Vertices.Length)
        {
            mesh.AllocColors();
            var dst = mesh.ColorsAs<RlColor>();
            for (int i = 0; i < colors.Length; i++)
                dst[i] = new RlColor(colors[i].R8, colors[i].G8, colors[i].B8, colors[i].A8);
        }
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++)
            indices[i] = (ushort)source.Indices[i];
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe RlTexture UploadTexture(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new RlImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            return Rl.LoadTextureFromImage(image);
        }
    }

    private static void ApplyFilter(GpuTexture gpu, TextureFilter filter)
    {
        if (filter == TextureFilter.Trilinear && gpu.Texture.Mipmaps <= 1)
            Rl.GenTextureMipmaps(ref gpu.Texture);
        Rl.SetTextureFilter(gpu.Texture, ToRaylib(filter));
        gpu.Filter = filter;
    }
}
