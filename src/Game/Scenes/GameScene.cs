using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.UI;
using PatrolCity.Game;

namespace PatrolCity.Scenes;

/// <summary>The driving scene.</summary>
public sealed class GameScene : SceneDefinition
{
    public override string Name => SceneNames.GAME;

    public override IEnumerable<float> Build(Runtime runtime)
    {
        var controllerObject = new SceneObject("Game Controller");
        controllerObject.AddComponent<GameController>();
        yield return 0.2f;

        var ground = new SceneObject("Ground");
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), new Color(0.32f, 0.45f, 0.25f));
        ground.AddComponent<MeshRenderer>().Mesh = builder.Build("Ground");
        ground.GetComponent<MeshRenderer>()!.Material = new Material("Ground", Shaders.LIT, Color.White);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-50f, 30f, 0f));
        sun.AddComponent<Light>();
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 6, 20);
        cameraObject.Transform.LookAt(Vector3.Zero);
        cameraObject.AddComponent<Camera>();
        yield return 0.6f;

        var canvas = UiKit.Canvas("Game Canvas", 20);
        var back = UiKit.Button(canvas, "Garage", "GARAGE", new Vector2(300, 100), UiKit.ButtonStyle.Secondary);
        back.Widget!.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(300, 100));
        back.Shortcut = Key.Escape;
        back.OnClick.AddListener(() => LoadingController.Instance?.LoadMenuAndGarage(true));
        yield return 1f;
    }
}
