using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Tracking;

namespace Storybook.Scanning;

/// <summary>
/// Tells the child why no page is found: when none has been found for <see cref="delaySeconds"/>, one short line
/// from what the camera frame shows (too dark, glare, too close, blurred, too small); gone as soon as a page is
/// found. The line says what most frames of the last <see cref="delaySeconds"/> show, not the latest one: one frame
/// in a few can read a far page as a near one. It changes at most once a second, so it does not flicker.
/// </summary>
public sealed class RecognitionCoach : Component
{
    public ImageTargetManager? manager;
    /// <summary>The panel holding the line; shown only while there is advice.</summary>
    public GameObject? panel;
    public Text? line;
    /// <summary>Real seconds without a page before advice is given.</summary>
    public float delaySeconds = 2f;
    /// <summary>Real seconds a line stays before another may take its place.</summary>
    public float holdSeconds = 1f;

    float since, shownFor, clock;
    string? shown;
    TrackingState? counted;
    /// <summary>The advice each tracked frame of the last <see cref="delaySeconds"/> gave, oldest first.</summary>
    readonly Queue<(float at, string? advice)> recent = new();

    /// <summary>The advice on show, or null.</summary>
    public string? advice => shown;

    protected override void Start() => Show(null);

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        clock += dt;
        var state = manager?.lastState;
        bool found = manager != null && manager.imageTrackablesMap.Values.Any(t => t.eventHandler?.isTracked == true);
        if (found || state == null || manager?.tracker?.isTrackerRunning != true)
        {
            since = 0;
            recent.Clear();
            Show(null);
            return;
        }
        if (!ReferenceEquals(state, counted))
        {
            counted = state;
            recent.Enqueue((clock, state.Look is { } look ? CoachRules.Advice(look) : null));
        }
        while (recent.Count > 0 && recent.Peek().at < clock - delaySeconds) recent.Dequeue();
        since += dt;
        shownFor += dt;
        if (since < delaySeconds) return;
        var next = MostSaid();
        if (next != shown && (shown == null || shownFor >= holdSeconds)) Show(next);
    }

    /// <summary>The advice most of the recent frames gave; on a tie the one on show stays.</summary>
    string? MostSaid()
    {
        string? best = shown;
        int most = recent.Count(r => r.advice == shown);
        foreach (var group in recent.GroupBy(r => r.advice))
            if (group.Count() > most) (best, most) = (group.Key, group.Count());
        return best;
    }

    void Show(string? text)
    {
        if (text != shown) shownFor = 0;
        shown = text;
        if (line != null && text != null) line.text = text;
        if (panel != null && panel.activeSelf != (text != null)) panel.SetActive(text != null);
    }
}

/// <summary>What would help, read from a frame in which no page was found; null when the frame shows no cause.</summary>
public static class CoachRules
{
    public const string TooDark = "Too dark: turn on a light";
    public const string Glare = "Too shiny: tilt the book away from the lamp";
    public const string TooClose = "Move the book back a little";
    public const string HoldStill = "Hold still";
    public const string TooSmall = "Bring the book closer";

    /// <summary>Below this mean grey level the frame is too dark to see a page in.</summary>
    public const double DarkBrightness = 45;
    /// <summary>Burnt-white patches over this share of the frame: a lamp shines on the page.</summary>
    public const double GlareShare = 0.02;
    /// <summary>Below this fine-to-coarse detail ratio the frame is out of focus or blurred all ways.</summary>
    public const double BlurredSharpness = 0.15;
    /// <summary>Below this ratio of poorest to richest directional detail the frame is smeared by motion.</summary>
    public const double SmearedEvenness = 0.7;
    /// <summary>Matches a partly seen page needs before its size is trusted.</summary>
    public const int CandidateVotes = 6;

    public static string? Advice(FrameLook look)
    {
        if (look.Brightness < DarkBrightness) return TooDark;
        if (look.GlareShare > GlareShare) return Glare;
        // A frame smeared by motion scatters its matches over the frame, so the page's size read from them is
        // no guide: the smear is named first. Out of focus is not: a page held too close is often that too.
        if (look.Evenness < SmearedEvenness) return HoldStill;
        bool candidate = look.CandidateVotes >= CandidateVotes && look.CandidateHeight > 0;
        if (candidate && look.CandidateHeight > 1.0) return TooClose;
        if (look.Sharpness < BlurredSharpness) return HoldStill;
        if (candidate && look.CandidateHeight < 0.3) return TooSmall;
        return null;
    }
}
