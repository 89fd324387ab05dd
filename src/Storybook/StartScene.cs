/*
 * Builds a small scene in code: Register hands Build to the engine's scene registry under Name,
 * and Build creates the camera, light, cube and title, with the camera first because the title
 * copies its rotation.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook;

/// <summary>The first scene until the program's scenes are registered: a turning cube under a title.</summary>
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
        camGo.transform.LookAt(new Vector3(0, 0.2f, 0));

        var lightGo = new GameObject("Light");
        lightGo.AddComponent<Light>();
        // LookAt aims at a point, so a direction passed to it holds only while the light sits at
        // the origin; a moved light needs its position added.
        lightGo.transform.LookAt(Light.DefaultDirection);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Cube";
        cube.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.transform.eulerAngles = new Vector3(20, 30, 0);
        cube.GetComponent<MeshRenderer>()!.material.color = new Color(0.95f, 0.62f, 0.2f);
        cube.AddComponent<Turntable>();

        var title = new GameObject("Title");
        var text = title.AddComponent<TextMesh>();
        text.text = "Storybook Companion";
        text.anchor = TextAnchor.MiddleCenter;
        text.characterSize = 0.24f;
        title.transform.position = new Vector3(0, 1.9f, 0);
        // The camera drops 1 unit over 5, a pitch of about 11 degrees, so this must follow its
        // LookAt call.
        title.transform.rotation = camGo.transform.rotation; // parallel to the screen
    }
}
