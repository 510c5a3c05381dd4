using EngineMesh = PatrolCity.Engine.Rendering.Mesh;

namespace PatrolCity.Engine.Raylib;

/// <summary>A mesh uploaded to the GPU, with the version of the engine data it was made from.</summary>
internal sealed class GpuMesh(EngineMesh owner)
{
    public RlMesh Mesh;
    public int Version;
    /// <summary>Weak, so a mesh the game dropped can be collected and its GPU copy freed.</summary>
    public readonly WeakReference<EngineMesh> Owner = new(owner);
}
