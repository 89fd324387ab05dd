using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Physics;

namespace Storybook.Games.Quiz;

/// <summary>
/// A scene object that vanishes for good once the player touches it: the touch is stored under the object's own
/// name, and the object stays hidden in every later visit.
/// </summary>
public sealed class TriviaObjectAI : Component, ITriggerHandler
{
    protected override void Start()
    {
        if (!Settings.HasKey(gameObject.name)) gameObject.SetActive(true);
        else if (Settings.GetInt(gameObject.name) == 1) gameObject.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) Settings.SetInt(gameObject.name, 1);
    }

    public void OnTriggerExit(Collider other) { }
}
