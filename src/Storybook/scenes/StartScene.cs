/*
 * Fills a simple scene with a camera, a light, a tilted cube carrying a Turntable and a title on a
 * canvas. Register hands Build to the engine under the scene's name and does not run it itself.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The first scene until the program's scenes are registered: a turning cube under the program's name.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.22f, 0.36f);
        camGo.transform.position = new Vector3(0, 1.2f, 5);
        // The position is set first because the turn towards the point is worked out from it.
        camGo.transform.LookAt(new Vector3(0, 0.2f, 0));

        var lightGo = new GameObject("Light");
        lightGo.AddComponent<Light>();
        // LookAt takes a point, so the direction works as one only while the light stays at the
        // origin.
        lightGo.transform.LookAt(Light.DefaultDirection);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Cube";
        cube.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.transform.eulerAngles = new Vector3(20, 30, 0);
        cube.GetComponent<MeshRenderer>()!.material.color = new Color(0.95f, 0.62f, 0.2f);
        cube.AddComponent<Turntable>();

        var canvas = Ui.Canvas();
        var title = Ui.Label(canvas.transform, "Title", "Storybook Companion", 84, Color.White);
        // Anchored to the middle of the top edge, so the offset of -220 counts downwards from
        // there.
        title.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(1000, 160));
    }
}
