using Storybook.Platform;

namespace Storybook.Shell;

/// <summary>Makes the app's one audio manager the first time a scene carrying this asks for it.</summary>
public sealed class AudioControllerInit : Component
{
    const string LiveName = AppTemplates.AudioControllerMain + "(Clone)";

    protected override void Awake()
    {
        // Every first scene carries one of these; looking the clone up by name keeps the manager single.
        if (GameObject.Find(LiveName) != null) return;
        var template = Engine.Require().LoadTemplate(AppTemplates.AudioControllerMain);
        if (template == null) return; // logged by the loader; cues then find no manager
        var manager = GameObject.Instantiate(template, template.transform.position, template.transform.rotation);
        GameObject.DontDestroyOnLoad(manager);
    }
}
