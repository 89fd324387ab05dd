using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;

namespace Storybook.Games.Marble;

/// <summary>A word gem: which bank entry it colours when the ball collects it.</summary>
public sealed class WordControl : Component
{
    /// <summary>The gem's word: the object name of its bank entry.</summary>
    public new string name = "";
    public Color foundColor = Color.Black;
    public GameObject? Words;
    public GameObject? Manager;
    public GameObject? spawnFX;
    /// <summary>Set as the ball takes it, so a gem touched twice in one step counts once.</summary>
    public bool collected;

    protected override void Awake()
    {
        Words = GameObject.Find(name);
        Manager = GameObject.Find("MANAGER");
        if (Manager?.GetComponent<MarbleMadnessManager>() is { } m) foundColor = m.foundColor;
        if (Words == null) Log.Warning($"Gem \"{name}\" has no bank entry of that name to colour.");
    }

    public void enableWords()
    {
        if (spawnFX != null) GameObject.Instantiate(spawnFX, transform.position, System.Numerics.Quaternion.Identity);
        if (Words?.GetComponent<Text>() is { } label) label.color = foundColor;
        else if (Words?.GetComponent<Storybook.Platform.Rendering.TextMesh>() is { } mesh) mesh.color = foundColor;
        AudioManager.Play("correctBall");
        GameObject.Destroy(gameObject);
    }
}
