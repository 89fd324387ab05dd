using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// A power-up falling down the field from a block. When it touches the object named "Paddle" it takes effect
/// (<see cref="OnPickup"/>), goes out of sight, plays its pickup sound at the game's current speed and is removed
/// once the sound is over. Anything else that touches it is ignored, and one that misses the paddle falls on.
/// </summary>
public abstract class PowerUpBase : Component, ITriggerHandler
{
    public const string PaddleName = "Paddle";

    /// <summary>Field units per second it falls.</summary>
    public float DropSpeed = 5f;
    /// <summary>The pickup sound's cue.</summary>
    public string Sound = "";
    /// <summary>The pitch the pickup sound was last played at: the time scale of that moment.</summary>
    public float pitch = 1f;

    bool picked;

    /// <summary>Raised when a power-up's pickup sound starts, with its cue and pitch.</summary>
    public static event Action<string, float>? SoundPlayed;

    /// <summary>The effect of the power-up; the base does nothing.</summary>
    public virtual void OnPickup() { }

    protected override void Update() => Fall();

    protected void Fall() => transform.position += new Vector3(0, 0, -DropSpeed) * Time.deltaTime;

    public void OnTriggerEnter(Collider other)
    {
        if (picked || other.gameObject.name != PaddleName) return;
        picked = true;
        StartCoroutine(Pickup());
    }

    public void OnTriggerExit(Collider other) { }

    IEnumerator Pickup()
    {
        OnPickup();
        if (GetComponent<Collider>() is { } c) c.enabled = false;
        foreach (var r in GetComponentsInChildren<Renderer>()) r.enabled = false;
        pitch = Time.timeScale;
        float length = 0;
        if (Sound.Length > 0)
        {
            AudioManager.Play(Sound, pitch: pitch);
            SoundPlayed?.Invoke(Sound, pitch);
            length = AudioManager.GetClipLength(Sound);
        }
        yield return Wait.Seconds(length);
        yield return BeforeRemoval();
        GameObject.Destroy(gameObject);
    }

    /// <summary>What the power-up waits for, out of sight, before it is removed (an effect that is still running).</summary>
    protected virtual IEnumerator BeforeRemoval() { yield break; }
}
