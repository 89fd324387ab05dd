using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Progress;

namespace Storybook.Scanning;

/// <summary>
/// Shows that a picture page came alive: its title over the camera picture, its story as a caption line (many
/// computers are muted), and on a page's first find a star that flies to the page counter. Animated by hand rather
/// than by tweens, because a lost page stops every tween of the scene.
/// </summary>
public sealed class PageFoundMoment : Component
{
    public const float FlightSeconds = 0.9f, PopSeconds = 0.35f;
    public const string StarCue = "Twinkle";

    /// <summary>The page titles and stories by target name.</summary>
    public IReadOnlyList<BookPage> pages = BookPages.All;

    /// <summary>Shown with the found page's title.</summary>
    public GameObject? titleBanner;
    public Text? title;

    /// <summary>Shows the found page's story while it is found; the hint's text otherwise.</summary>
    public Text? caption;
    public string hintText = "";

    /// <summary>"found/total", beside <see cref="counterStar"/>.</summary>
    public Text? counter;
    public RectTransform? counterStar;
    public int total;

    /// <summary>The star that flies from <see cref="flightFrom"/> to the counter star (both in its parent's units).</summary>
    public RectTransform? flyingStar;
    public Vector2 flightFrom;

    readonly HashSet<string> counted = new(StringComparer.Ordinal);
    readonly List<IDisposable> subscriptions = new();
    string? shown;
    float flightStart = -1f, popStart = -1f;

    public int foundCount => counted.Count;

    protected override void Start()
    {
        if (LoadBadges.instance is { } badges)
            foreach (var p in pages)
                if (badges.BadgeCheck(p.TargetName)) counted.Add(p.TargetName);
        foreach (var events in GameObject.FindObjectsOfType<TrackableEventHandler>(includeInactive: true))
        {
            var page = pages.FirstOrDefault(p => p.TargetName == events.gameObject.name);
            if (page == null) continue;
            subscriptions.Add(events.Listen(() => Found(page), () => Lost(page)));
        }
        titleBanner?.SetActive(false);
        flyingStar?.gameObject.SetActive(false);
        ShowCount();
    }

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }

    void Found(BookPage page)
    {
        shown = page.TargetName;
        if (title != null) title.text = page.Title;
        titleBanner?.SetActive(true);
        if (caption != null) caption.text = page.Story;
        if (counted.Add(page.TargetName) && flyingStar != null)
        {
            flyingStar.anchoredPosition = flightFrom;
            flyingStar.localScale = Vector3.One;
            flyingStar.gameObject.SetActive(true);
            flightStart = Time.unscaledTime;
            AudioManager.Play(StarCue);
        }
        else ShowCount();
    }

    void Lost(BookPage page)
    {
        if (shown != page.TargetName) return;
        shown = null;
        titleBanner?.SetActive(false);
        if (caption != null) caption.text = hintText;
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (flightStart >= 0 && flyingStar != null)
        {
            float t = Math.Clamp((now - flightStart) / FlightSeconds, 0f, 1f);
            var to = counterStar?.anchoredPosition ?? flightFrom;
            float e = 1 - (1 - t) * (1 - t); // ease out
            var at = Vector2.Lerp(flightFrom, to, e) + new Vector2(0, 180 * MathF.Sin(MathF.PI * t)); // an arc
            flyingStar.anchoredPosition = at;
            float grow = 1.6f - 0.8f * t;
            flyingStar.localScale = new Vector3(grow, grow, 1);
            if (t >= 1)
            {
                flightStart = -1f;
                flyingStar.gameObject.SetActive(false);
                ShowCount();
                popStart = now;
            }
        }
        if (popStart >= 0 && counterStar != null)
        {
            float t = Math.Clamp((now - popStart) / PopSeconds, 0f, 1f);
            float s = 1 + 0.35f * MathF.Sin(MathF.PI * t);
            counterStar.localScale = new Vector3(s, s, 1);
            if (t >= 1) popStart = -1f;
        }
    }

    void ShowCount()
    {
        if (counter != null) counter.text = counted.Count + "/" + total;
    }
}
