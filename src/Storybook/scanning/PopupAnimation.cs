using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Tweening;
using Storybook.Progress;

namespace Storybook.Scanning;

/// <summary>
/// A picture page come alive: when its page is found, the cut-outs lying on it stand up one after another with an
/// elastic swing and the page's narration loops; the first find ever records the page as a badge. When a page is
/// lost every swing, sequence and sound of the app stops.
/// </summary>
public sealed class PopupAnimation : Component
{
    public const float StepPause = 0.25f, SwingDelay = 1.2f, SwingTime = 3f, SwingDegrees = 50f;

    public RectTransform[] Images = [];
    public string Audio = "";
    public float delayBetweenSteps = 0.25f;
    public float flat = 90f;
    public TrackableEventHandler? trackableHandler;
    IDisposable? subscription;

    string PageName => transform.parent?.name ?? name;

    protected override void Awake()
    {
        trackableHandler = transform.parent?.gameObject.GetComponentInChildren<TrackableEventHandler>(includeInactive: true);
        if (trackableHandler == null) { Log.Warning($"Pop-up \"{name}\" has no tracker events beside it; it never comes alive."); return; }
        subscription = trackableHandler.Listen(TargetFound, TargetLost);
    }

    protected override void OnDestroy() => subscription?.Dispose();

    protected override void Start() => TargetLost();

    public void TargetFound()
    {
        // only the pictures of pages on show, and of this one, are held
        foreach (var other in GameObject.FindObjectsOfType<PopupAnimation>(includeInactive: true))
            if (!ReferenceEquals(other, this) && !other.showing) other.ReleasePictures();
        SetImages(true);
        Log.Debug(PageName + " FOUND");
        Scheduler.Start(StandUp(), this);
        var badges = LoadBadges.instance;
        if (badges != null && !badges.IsDestroyed && !badges.BadgeCheck(PageName)) badges.AddToBadgeList(PageName);
    }

    IEnumerator StandUp()
    {
        foreach (var c in Images)
        {
            if (c == null || c.gameObject.IsDestroyed) continue;
            var e = c.localEulerAngles;
            c.localEulerAngles = new Vector3(flat, e.Y, e.Z);
            yield return Wait.Seconds(StepPause);
            Tween.RotateAround(c.gameObject, -Vector3.UnitX, SwingDegrees, SwingTime)
                .SetEase(Ease.OutElastic).SetDelay(SwingDelay)
                .OnComplete(() => { if (!IsDestroyed && gameObject.activeInHierarchy) Scheduler.Start(AudioLoop(), this); });
        }
    }

    IEnumerator AudioLoop()
    {
        yield return Wait.Seconds(delayBetweenSteps);
        if (AudioManager.IsPlaying(Audio)) yield break;
        AudioManager.Play(Audio);
        yield return AudioManager.WaitUntilEnd(Audio);
        Scheduler.Start(AudioLoop(), this);
    }

    public void TargetLost()
    {
        SetImages(false);
        Log.Debug(PageName + "LOST");
        Tween.CancelAll();
        Scheduler.StopAll();
        AudioManager.StopAll();
    }

    bool showing;

    void SetImages(bool on)
    {
        showing = on;
        foreach (var c in Images)
        {
            if (c == null) continue;
            var img = c.gameObject.GetComponent<Image>();
            if (img == null) continue;
            var picture = c.gameObject.GetComponent<CutoutPicture>();
            img.enabled = on && (picture == null || picture.Load());
        }
    }

    /// <summary>Lets go of the cut-outs' pictures; they are read again when the page is next found.</summary>
    public void ReleasePictures()
    {
        foreach (var c in Images)
            if (c != null && !c.gameObject.IsDestroyed) c.gameObject.GetComponent<CutoutPicture>()?.Release();
    }
}
