/*
 * Checks that materials and meshes built in code are held per runtime, by building the same
 * content in two runtimes and comparing object references. One test boots two whole games on
 * separate tasks and compares their siren halo materials. The other builds the accident templates
 * twice in one headless runtime and once in a second, then compares wreck shaders and cone meshes.
 */
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Content;

/// <summary>Assets made in code belong to one runtime: two games side by side never hand each other one.</summary>
public sealed class RuntimeAssetTests
{
    [Fact]
    public async Task Two_games_started_at_once_light_every_police_cars_halos_with_materials_of_their_own()
    {
        // Creates and queries the game inside one task, because Tamsel.Instance is a static
        // lookup: the closing intersection is empty only if each task sees its own game.
        static List<Material?> Halos()
        {
            using var game = new GameHost();
            return Tamsel.Instance!.PoliceCars
                .Select(c => c.Owner.GetComponent<SirenLights>()!)
                .SelectMany(s => new[] { s.RedHalo!, s.BlueHalo! })
                .Select(h => h.GetComponent<MeshRenderer>()!.Material)
                .ToList();
        }

        var both = await Task.WhenAll(Task.Run(Halos), Task.Run(Halos));
        foreach (var halos in both)
        {
            Assert.NotEmpty(halos);
            Assert.All(halos, Assert.NotNull);
            // One red and one blue material per game, shared by its cars.
            Assert.Equal(2, halos.Distinct().Count());
        }
        Assert.Empty(both[0].Intersect(both[1]));
    }

    [Theory]
    [InlineData(Shaders.CAR_PAINT)]
    [InlineData(Shaders.UNLIT_LIGHTMAPPED)]
    public void Accident_wrecks_are_painted_with_the_shader_they_are_built_with_and_share_their_cones_within_one_runtime(string shader)
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        var scenes = AccidentTemplates.Build(host.Runtime, shader);
        // Uses the other shader in the same runtime, so a wreck material reused from the first
        // build would show up with the wrong shader.
        var again = AccidentTemplates.Build(host.Runtime, shader == Shaders.CAR_PAINT ? Shaders.UNLIT_LIGHTMAPPED : Shaders.CAR_PAINT);
        var elsewhere = AccidentTemplates.Build(other.Runtime, shader);

        var wrecks = scenes.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(true)).Where(r => r.Owner.Name == "Body").ToList();
        Assert.NotEmpty(wrecks);
        Assert.All(wrecks, r => Assert.Equal(shader, r.Material!.Shader));
        Assert.All(again.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(true)).Where(r => r.Owner.Name == "Body"),
            r => Assert.NotEqual(shader, r.Material!.Shader));

        Mesh?[] Cones(SceneObject[] built) => built.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.Owner.Name == AccidentTemplates.CONE_NAME).Select(r => r.Mesh).Distinct().ToArray();
        // Single also proves that all cones of one build share a mesh.
        var cone = Assert.Single(Cones(scenes));
        Assert.Same(cone, Assert.Single(Cones(again)));
        Assert.NotSame(cone, Assert.Single(Cones(elsewhere)));
    }
}
