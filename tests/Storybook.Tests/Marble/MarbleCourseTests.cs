/*
 * Checks the marble game on two levels: the course as plain data built from a verse's words, and
 * the whole scene run headlessly from the Start button to the end screen. The scene tests load a
 * scene, step it, click Start and look objects up by name. CourseOf builds a second copy of the
 * course from the verse, and both the tilt driver and the gem-order test aim by that copy, so it
 * has to match the layout in the loaded scene. The first class plays by tilting; the second sets
 * the ball down at each gem, which lets it choose the order.
 */
using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Marble;

public class MarbleCourseTests
{
    /// <summary>
    /// Gives one theory row per catalogue scene whose name contains the marble pattern, so a new
    /// marble verse is played without touching the theory.
    /// </summary>
    public static TheoryData<string> MarbleScenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in ScriptureCatalogue().Where(s => s.sceneName!.Contains(MarbleScene.ScenePattern))) data.Add(s.sceneName!);
        return data;
    }

    static List<Scripture> ScriptureCatalogue()
    {
        // The catalogue is loaded while a host is alive, and the host is disposed on return. A
        // null list becomes an empty one.
        using var host = new HeadlessHost();
        return ScriptureManager.LoadCatalogue().scriptures ?? new();
    }

    [Fact]
    public void Every_marble_verse_has_a_course_with_one_gem_a_word_and_unique_bank_names()
    {
        var verses = ScriptureCatalogue().Where(s => s.sceneName!.Contains(MarbleScene.ScenePattern)).ToList();
        // Guards the loop below, which would pass without checking anything if the filter matched
        // no verse. Adding or removing a marble verse means changing this number.
        Assert.Equal(6, verses.Count);
        foreach (var v in verses)
        {
            var words = MarbleCourse.Words(v.gameScrip);
            var course = MarbleCourse.Build(words);
            Assert.Equal(words.Count, course.Gems.Count);
            Assert.Equal(words, course.Gems.Select(g => g.Word));
            // The scene's bank entries are found by these names with GameObject.Find, so two gems
            // sharing one would colour the same entry.
            Assert.Equal(course.Gems.Count, course.Gems.Select(g => g.EntryName).Distinct().Count());
            // every gem lies on the route, and the route keeps clear of every obstacle
            foreach (var g in course.Gems)
                Assert.Contains(course.Route, p => Vector2.Distance(new(p.X, p.Z), new(g.Position.X, g.Position.Z)) < 0.01f);
            // Distance is taken to each leg of the route, not just to its points: a straight leg
            // can pass close to an obstacle while both its ends are clear.
            foreach (var o in course.Obstacles)
                for (int i = 1; i < course.Route.Count; i++)
                    Assert.True(SegmentDistance(course.Route[i - 1], course.Route[i], o.Centre) > 1.4f, $"{v.reference}: obstacle at {o.Centre} by the route");
        }
    }

    [Fact]
    public void Repeated_words_get_their_own_bank_entries()
    {
        // The first use of a word keeps its bare name and later ones get that word's own running
        // count, not their place in the verse: the third "the" is "the 3" although it is the fifth
        // word.
        Assert.Equal(new[] { "the", "grass", "the 2", "flower", "the 3" }, MarbleCourse.EntryNames(["the", "grass", "the", "flower", "the"]));
    }

    /// <summary>
    /// Distance on the ground plane from p to the segment a-b, with height ignored. The clamp keeps
    /// the nearest point between the ends: for a (0,0), b (4,0), p (6,0), t is 24/16 = 1.5, clamped
    /// to 1, giving distance 2. A zero-length segment uses t = 0 to avoid dividing by zero.
    /// </summary>
    static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var p2 = new Vector2(p.X, p.Z);
        var ab = b2 - a2;
        float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(a2 + t * ab, p2);
    }

    /// <summary>Steers the ball along the course's route with the simulated tilt until every gem is taken.</summary>
    internal static void DriveToEveryGem(HeadlessHost host, MarbleCourse course, float maxSeconds = 240, Func<bool>? stop = null)
    {
        var ball = GameObject.Find("Ball")!;
        var body = ball.GetComponent<Storybook.Platform.Physics.Rigidbody>()!;
        var manager = GameObject.Find("MANAGER")!.GetComponent<MarbleMadnessManager>()!;
        float t = 0;
        int next = NearestAhead(course, ball.transform.position);
        stop ??= () => manager.foundWords.Count >= manager.totalWords;
        // Running out of simulated time only ends the loop; nothing is thrown, so the caller's own
        // assertions have to notice gems left behind.
        while (!stop() && t < maxSeconds)
        {
            var target = course.Route[Math.Min(next, course.Route.Count - 1)];
            var p = ball.transform.position;
            var to = new Vector2(target.X - p.X, target.Z - p.Z);
            // Moving on to the next point takes no frame, so several close points can be skipped
            // at once. The last point is never skipped, which keeps the ball heading for the end
            // of the route.
            if (to.Length() < 0.45f && next < course.Route.Count - 1) { next++; continue; }
            // The wanted speed falls with distance: 3.5 from 1.4 units away or more, 1.5 at 0.6
            // units. Under 0.01 it is zero, because normalising a zero vector gives NaN.
            var want = to.Length() < 0.01f ? Vector2.Zero : Vector2.Normalize(to) * Math.Min(3.5f, to.Length() * 2.5f);
            var v = new Vector2(body.velocity.X, body.velocity.Z);
            // Tilts in proportion to the speed still missing, which also brakes a ball going too
            // fast. From rest, wanting 3.5 along x gives 1.75, clamped to 0.3. With both axes at
            // 0.3 the squared length is 0.18, so the square root below stays real.
            var tilt = Vector2.Clamp((want - v) * 0.5f, new Vector2(-0.3f), new Vector2(0.3f));
            // tilting away rolls forward, along -z
            host.SetTilt(new Vector3(tilt.X, -tilt.Y, -MathF.Sqrt(1 - tilt.LengthSquared())));
            host.Step();
            t += host.FrameTime;
        }
        // Levels the device again, so frames the caller steps afterwards are not still tilted.
        host.SetTilt(new Vector3(0, 0, -1));
    }

    /// <summary>The route point to head for from where the ball is: the one after the nearest passed.</summary>
    static int NearestAhead(MarbleCourse course, Vector3 at)
    {
        // Picks the closest route point, the earlier one on a tie, then the one after it. On a
        // route of ten points, nearest 4 gives 5, and nearest 9 stays 9.
        int best = 0;
        for (int i = 1; i < course.Route.Count; i++)
            if (Vector3.Distance(course.Route[i], at) < Vector3.Distance(course.Route[best], at)) best = i;
        return Math.Min(best + 1, course.Route.Count - 1);
    }

    [Theory]
    [MemberData(nameof(MarbleScenes))]
    public void Each_course_opens_whole_and_is_played_to_its_end_screen_by_tilting(string sceneName)
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        SceneCatalog.Register(host.Engine);
        host.Load(sceneName);
        host.Step(2);
        var verse = MarbleScene.VerseFor(sceneName)!;
        var words = MarbleCourse.Words(verse.gameScrip);
        var manager = GameObject.Find("MANAGER")!.GetComponent<MarbleMadnessManager>()!;
        Assert.Equal(words.Count, manager.totalWords);
        Assert.Equal(words.Count, GameObject.FindObjectsOfType<WordControl>().Length);
        foreach (var w in GameObject.FindObjectsOfType<WordControl>()) Assert.NotNull(w.Words);

        var start = GameObject.Find("Start Button")!;
        host.Click(Ui.LocalToScreen(start.rectTransform!, default));
        host.Step();
        Assert.Equal(GamePhase.Playing, GameFlow.Current!.phase);
        Assert.True(GameObject.Find("Ball")!.GetComponent<BallControl>()!.canMove);

        DriveToEveryGem(host, CourseOf(sceneName));
        Assert.Equal(words.Count, manager.foundWords.Count);
        // foundWords holds bank names such as "the 2", so the number is taken off before
        // comparing. Both sides are sorted because only the words and how often each occurs matter
        // here, not the order of pickup.
        Assert.Equal(words.OrderBy(w => w), manager.foundWords.Select(BaseWord).OrderBy(w => w));
        Assert.False(GameObject.Find("Ball")!.GetComponent<BallControl>()!.canMove);
        host.StepSeconds(1);
        var end = GameObject.Find("End Screen")!;
        Assert.Equal(Vector3.One, end.transform.localScale);
        Assert.Equal(manager.GetComponent<Storybook.Shell.GameTimer>()!.formattedTime, end.GetComponent<EndCard>()!.resultText!.text);
        Assert.Equal(GamePhase.Ended, GameFlow.Current!.phase);
        // The end buttons are checked eight seconds after the last gem, well after the card itself
        // is at full size.
        host.StepSeconds(7);
        Assert.True(GameObject.Find("End Screen/End Buttons")!.activeInHierarchy);
    }

    static string BaseWord(string entry)
    {
        // Undoes the numbering of repeated words: "the 2" gives "the", while a name without a
        // space, or with something other than an integer after its last space, comes back
        // unchanged.
        int space = entry.LastIndexOf(' ');
        return space > 0 && int.TryParse(entry[(space + 1)..], out _) ? entry[..space] : entry;
    }

    internal static MarbleCourse CourseOf(string sceneName)
    {
        // The seed comes from the verse reference, so repeated calls for a scene use the same
        // words and seed. The scene name must have a verse.
        var verse = MarbleScene.VerseFor(sceneName)!;
        return MarbleCourse.Build(MarbleCourse.Words(verse.gameScrip), MarbleScene.StableSeed(verse.reference!));
    }
}

/// <summary>Gems taken in whatever order the child rolls to them; a course without its verse.</summary>
public class MarbleGemOrderTests
{
    public static TheoryData<string> Orders() => new() { "reverse", "odd then even" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Gems_taken_in_any_order_colour_their_own_entries_and_the_last_one_ends_the_game(string order)
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        SceneCatalog.Register(host.Engine);
        const string scene = "Marble_Madness_1";
        host.Load(scene);
        host.Step(2);
        host.Click(Ui.LocalToScreen(GameObject.Find("Start Button")!.rectTransform!, default));
        host.Step();
        var manager = GameObject.Find("MANAGER")!.GetComponent<MarbleMadnessManager>()!;
        var gems = MarbleCourseTests.CourseOf(scene).Gems.ToList();
        // With five gems the indexes run 4, 3, 2, 1, 0 or 1, 3, 0, 2, 4. Enumerable.Reverse is
        // named in full because Reverse on a List works in place and returns nothing.
        var sequence = order == "reverse"
            ? Enumerable.Reverse(gems).ToList()
            : gems.Where((_, i) => i % 2 == 1).Concat(gems.Where((_, i) => i % 2 == 0)).ToList();
        var body = GameObject.Find("Ball")!.GetComponent<Storybook.Platform.Physics.Rigidbody>()!;

        for (int i = 0; i < sequence.Count; i++)
        {
            var gem = sequence[i];
            var entry = GameObject.Find(gem.EntryName)!.GetComponent<Text>()!;
            // Checked before the pickup as well as after, so an entry coloured early by another
            // gem, such as "the" for "the 2", is caught.
            Assert.NotEqual(manager.foundColor, entry.color);
            body.position = gem.Position with { Y = gem.Position.Y - 0.4f };
            body.velocity = new Vector3(0, 0, -0.5f);
            host.Step(6);
            // The exact count shows that each placement takes one gem and no neighbour along with
            // it.
            Assert.Equal(i + 1, manager.foundWords.Count);
            Assert.Equal(manager.foundColor, entry.color);
            Assert.Equal(i + 1 < sequence.Count ? GamePhase.Playing : GamePhase.Ended, GameFlow.Current!.phase);
        }
        Assert.Equal(gems.Select(g => g.EntryName).OrderBy(n => n), manager.foundWords.OrderBy(n => n));
    }

    [Fact]
    public void A_course_whose_verse_is_missing_says_so_with_a_way_back_and_runs_no_clock()
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        SceneCatalog.Register(host.Engine);
        // Registers the ordinary marble builder under a scene name with no verse behind it, to
        // reach the builder's path for a missing verse.
        host.Engine.Scenes.Register("Marble_Madness_99", MarbleScene.Build);
        host.Load("Marble_Madness_99");
        host.StepSeconds(2);
        Assert.True(GameObject.Find("Cannot Open Panel")!.activeInHierarchy);
        Assert.Null(GameObject.Find("Ball"));
        // No GameFlow at all counts as Ready here, so the check holds whether the flow is absent
        // or just not started.
        Assert.NotEqual(GamePhase.Playing, GameFlow.Current?.phase ?? GamePhase.Ready);
        host.Click(Ui.LocalToScreen(GameObject.Find("Cannot Open Panel")!.GetComponentsInChildren<Button>(true).Single(b => b.name == "Back Button").rectTransform!, default));
        host.StepSeconds(2);
        Assert.Equal(GameKit.VerseScene, SceneManager.ActiveSceneName);
    }
}
