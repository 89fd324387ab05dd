/*
 * Checks what happens when the page scanner finds or loses a picture page: cut-outs are laid flat
 * and swing up, the story plays and repeats, a badge is written, and pictures are read and let go.
 * Most tests call the page's TrackableEventHandler through Found and Lost and then step the scene;
 * the last one goes through a synthetic camera instead. Timings are read from the engine's own
 * clock, so they depend on stepped frames and not on real time. Tweens and sounds are shared
 * between pages, so losing one page also affects another.
 */
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Cameras;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Scanning;

/// <summary>The picture pages of the page scanner, found and lost through their real event components.</summary>
public sealed class PopupTests : IDisposable
{
    /// <summary>
    /// The same name finds the page's object, its narration clip and its entry in the badges file.
    /// </summary>
    const string Creation = "Page01_Creation", Noah = "Page02_Noah";
    readonly SceneDriver d;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with a freshly loaded scene. The
    /// camera setting and the log are shared by the whole process and are therefore set before the
    /// scene loads.
    /// </summary>
    public PopupTests()
    {
        Environment.SetEnvironmentVariable("STORYBOOK_CAMERA", "virtual");
        Log.Clear();
        d = new SceneDriver();
        d.Host.Load(PagecamScene.Name);
        d.Host.Step(2);
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Single throws when no object or more than one has the name, so a renamed or doubled page
    /// fails here and not in a later check.
    /// </summary>
    GameObject PageObject(string page) => d.Host.Engine.AllObjects().Single(g => g.name == page);
    PopupAnimation Popup(string page) => PageObject(page).GetComponentInChildren<PopupAnimation>()!;
    void Found(string page) => PageObject(page).GetComponent<TrackableEventHandler>()!.OnTrackingChanged(true);
    // gone for good: past the grace a page gets before it counts as lost
    void Lost(string page)
    {
        // With no grace left, the loss takes effect within the call, and the tests can check its
        // results without stepping.
        var events = PageObject(page).GetComponent<TrackableEventHandler>()!;
        events.lostGraceSeconds = 0;
        events.OnTrackingChanged(false);
    }
    /// <summary>
    /// 90 degrees is flat on the page and 40 is the end of the swing.
    /// </summary>
    float Angle(RectTransform c) => c.localEulerAngles.X;
    /// <summary>
    /// Looks at whether the picture is enabled, not at whether its object is active.
    /// </summary>
    bool Shown(RectTransform c) => c.GetComponent<Storybook.Platform.Interface.Image>()!.enabled;
    float Now => d.Host.Engine.Time.time;

    [Fact]
    public void Every_page_starts_hidden_and_a_found_page_lays_its_cut_outs_flat_and_swings_each_up_in_turn()
    {
        var pop = Popup(Creation);
        Assert.Equal(5, pop.Images.Length);
        Assert.All(pop.Images, c => Assert.False(Shown(c)));
        foreach (var c in pop.Images) c.localEulerAngles = System.Numerics.Vector3.Zero; // left standing by an earlier visit

        Found(Creation);
        float t0 = Now;
        Assert.True(Log.Contains(Creation + " FOUND"));
        Assert.All(pop.Images, c => Assert.True(Shown(c)));
        int n = pop.Images.Length;
        var laidFlat = new float?[n];
        var swingStart = new float?[n];
        var swingEnd = new float?[n];
        // The last of five cut-outs starts at 0.25 * 5 + 1.2 = 2.45 s and ends 3 s later, at 5.45
        // s; the loop runs to 5.75 s to see that end.
        while (Now - t0 < 0.25f * n + 1.2f + 3.3f)
        {
            d.Host.Step();
            for (int k = 0; k < n; k++)
            {
                float a = Angle(pop.Images[k]);
                // Each moment is noted once and only after the one before it: flat, then the first
                // frame below 90 degrees, then the first frame without a tween. Times are taken
                // after a step, so they can be a frame or two late, which the ranges below allow
                // for.
                if (laidFlat[k] == null && MathF.Abs(a - 90) < 0.01f) laidFlat[k] = Now - t0;
                if (laidFlat[k] != null && swingStart[k] == null && a < 89.99f) swingStart[k] = Now - t0;
                if (swingStart[k] != null && swingEnd[k] == null && !Tween.IsTweening(pop.Images[k].gameObject)) swingEnd[k] = Now - t0;
            }
        }
        const float frame = 1f / 60;
        for (int k = 0; k < n; k++)
        {
            // cut-out k: laid flat 0.25·k s after the find (the first one at once), swings at 0.25·(k+1) + 1.2 s for 3 s
            Assert.InRange(laidFlat[k]!.Value, 0.25f * k - 0.001f, 0.25f * k + 2 * frame);
            Assert.InRange(swingStart[k]!.Value, 0.25f * (k + 1) + 1.2f - 0.001f, 0.25f * (k + 1) + 1.2f + 2 * frame);
            Assert.InRange(swingEnd[k]!.Value - swingStart[k]!.Value, 3f - 2 * frame, 3f + 2 * frame);
            Assert.Equal(40f, Angle(pop.Images[k]), 2); // 50 degrees up from flat
        }
    }

    [Fact]
    public void The_story_starts_when_the_first_swing_ends_and_repeats_with_a_pause_while_the_page_stays()
    {
        var pop = Popup(Creation);
        float length = AudioManager.GetClipLength(Creation);
        Assert.True(length > 0.5f, "the page has its narration");
        Found(Creation);
        // The first cut-out starts its swing at 0.25 + 1.2 s and takes 3 s, so the story may not
        // be heard before 4.45 s. The checks stand just before that moment and just after the
        // pause that follows it.
        float firstSwingEnds = 0.25f + 1.2f + 3f;
        d.Host.StepSeconds(firstSwingEnds - 0.05f);
        Assert.False(AudioManager.IsPlaying(Creation));
        d.Host.StepSeconds(0.05f + pop.delayBetweenSteps + 0.05f);
        Assert.True(AudioManager.IsPlaying(Creation));

        Assert.True(d.Host.StepUntil(() => !AudioManager.IsPlaying(Creation), length + 1f));
        float ended = Now;
        Assert.True(d.Host.StepUntil(() => AudioManager.IsPlaying(Creation), 2f));
        // The silence between two tellings must last delayBetweenSteps, with up to three frames of
        // delay.
        Assert.InRange(Now - ended, pop.delayBetweenSteps - 0.001f, pop.delayBetweenSteps + 3f / 60);
    }

    [Fact]
    public void A_page_is_recorded_as_a_badge_on_its_first_find_only()
    {
        Found(Creation);
        d.Host.Step();
        Lost(Creation);
        d.Host.Step();
        Found(Creation);
        d.Host.Step();
        var text = File.ReadAllText(d.Host.DataPath + "/Badges.json");
        // The page's name may occur once in the file, so a second entry from the second find would
        // fail here.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, Creation));
    }

    [Fact]
    public void Losing_one_page_stops_every_swing_and_sound_and_the_next_find_starts_flat_again()
    {
        Found(Creation);
        Found(Noah);
        // Swings start at 1.45, 1.7, 1.95, 2.2 and 2.45 s, so at this moment some cut-outs are on
        // their way up and the last is still flat.
        d.Host.StepSeconds(2.2f); // mid-swing for both
        var creation = Popup(Creation).Images;
        // ToArray fixes the angles now; a lazy query would read them again later and compare them
        // with themselves.
        var standing = creation.Select(Angle).ToArray();
        Assert.Contains(standing, a => a < 89 && a > 41);

        Lost(Noah);
        Assert.True(Log.Contains(Noah + "LOST"));
        // No tween is left, so losing Noah has ended Creation's swings as well. The unchanged
        // angles after 5 s also show that the swing still waiting did not begin.
        Assert.Equal(0, Tween.Count);
        d.Host.StepSeconds(5f);
        Assert.Equal(standing, creation.Select(Angle).ToArray()); // stopped where they were, though still found
        Assert.All(creation, c => Assert.True(Shown(c)));
        Assert.False(AudioManager.IsPlaying(Creation));
        Assert.All(Popup(Noah).Images, c => Assert.False(Shown(c)));

        Lost(Creation);
        Found(Creation);
        // No frame is stepped after the find, so the first cut-out must be laid flat within the
        // call, from wherever its swing had stopped.
        Assert.Equal(90f, Angle(creation[0]), 2);
    }

    [Fact]
    public void Cut_out_pictures_are_read_when_their_page_is_found_and_let_go_when_another_is_found_after_it_was_lost()
    {
        Texture2D? Picture(RectTransform c) => c.GetComponent<Storybook.Platform.Interface.Image>()!.sprite;
        var creation = Popup(Creation).Images;
        Assert.All(creation, c => Assert.Null(Picture(c)));
        // The pictures must be there as soon as the call returns, with no frame in between.
        Found(Creation);
        Assert.All(creation, c => Assert.NotNull(Picture(c)));
        Found(Noah); // both on show: both held
        Assert.All(creation, c => Assert.NotNull(Picture(c)));
        Assert.All(Popup(Noah).Images, c => Assert.NotNull(Picture(c)));
        Lost(Creation);
        Lost(Noah);
        // Noah's pictures are checked only after this find, since it is the find of another page
        // that lets go of those of a lost one.
        Found(Creation);
        Assert.All(Popup(Noah).Images, c => Assert.Null(Picture(c)));
        Assert.All(creation, c => Assert.True(Shown(c)));
    }

    [Fact]
    public void A_page_shown_to_the_camera_comes_alive()
    {
        var frame = BookFrames.Frame((Creation, 320, 250, 440, -5));
        // The camera gives the same frame each time and takes its time from the host, so its 30
        // frames a second pass in stepped time.
        var camera = new SyntheticCamera(_ => frame, 30, () => d.Host.Engine.Time.realtimeSinceStartup);
        ScanScenes.WithCamera(d.Host, PagecamScene.Name, camera);
        Assert.True(d.Host.StepUntil(() => PageObject(Creation).GetComponent<TrackableEventHandler>()!.isTracked, 5f));
        d.Host.StepSeconds(1f);
        Assert.All(Popup(Creation).Images, c => Assert.True(Shown(c)));
        Assert.Contains(Creation, File.ReadAllText(d.Host.DataPath + "/Badges.json"));
    }
}
