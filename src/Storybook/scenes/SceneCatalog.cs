using Storybook.Platform;

namespace Storybook.Scenes;

/// <summary>Every scene and template of the program, registered with the engine at start.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = StartScene.Name;

    public static void Register(Engine engine)
    {
        Shell.AppTemplates.Register(engine);
        StartScene.Register(engine);
        WordSearchScene.Register(engine);
    }
}
