/*
 * Checks the puzzles that ship with the game rather than the rules of play. One test runs once for
 * each jigsaw verse in the catalogue and opens it in the real scene, using the Open helper and
 * manager access of JigsawSceneTests. Another opens references that have no puzzle, and the last
 * feeds faulty documents to the check that describes their problem.
 */
using System.Text.Json;
using Storybook.Games.Jigsaw;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Jigsaw;

/// <summary>Every verse the catalogue plays as a jigsaw opens with its own whole puzzle; a missing one says so.</summary>
public class JigsawContentTests
{
    /// <summary>
    /// Reads the catalogue itself, so a verse added there with the jigsaw's scene name is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> JigsawVerses()
    {
        var data = new TheoryData<string>();
        var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessHost.FindAssets(), "resources/scriptures.json")));
        foreach (var s in doc.RootElement.GetProperty("scriptures").EnumerateArray())
            if (s.GetProperty("sceneName").GetString() == JigsawScene.SceneName) data.Add(s.GetProperty("reference").GetString()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(JigsawVerses))]
    public void Every_jigsaw_verse_opens_its_own_whole_puzzle(string reference)
    {
        var errors = new List<string>();
        // A named local function, so the same handler can be taken off the static event in the
        // finally block. It is attached before the scene opens to catch errors from loading too.
        void Collect(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Collect;
        try
        {
            using var d = JigsawSceneTests.Open(reference);
            var m = JigsawSceneTests.M;
            Assert.True(m.puzzleLoaded);
            // An instantiated copy carries the suffix "(Clone)", so this name shows that the board
            // was made from this verse's own template.
            Assert.Equal(PuzzleDocument.ResourceName(reference) + "(Clone)", m.puzzleMaster!.name);
            Assert.EndsWith(" " + reference, m.verseText!.text);
            d.Tap("Start Button");
            d.Host.StepSeconds(3f);
            Assert.Equal(PuzzleLayout.Rows * PuzzleLayout.Columns, m.puzzlePieces.Count);
            var textures = new HashSet<Texture2D>();
            foreach (var go in m.puzzlePieces)
            {
                var tex = go.transform.Find(PuzzlePiece.ImageName)!.GetComponent<MeshRenderer>()!.material.mainTexture;
                Assert.NotNull(tex);
                // Add returns false for a texture already in the set, which exposes two pieces
                // sharing one picture.
                Assert.True(textures.Add(tex!), "each piece has its own picture");
                Assert.NotNull(go.transform.Find(PuzzlePiece.HitboxName));
            }
            // The border is one piece wide on every side, which takes two from each dimension.
            Assert.Equal((PuzzleLayout.Rows - 2) * (PuzzleLayout.Columns - 2), m.interiorPieces.Count);
            Assert.NotNull(m.finalSolutionImage!.sprite);
            // Having some sprite is not enough: the plain circle would pass the line above.
            Assert.NotEqual(SceneArt.Circle, m.finalSolutionImage.sprite);
            Assert.Empty(errors);
        }
        finally { Log.Written -= Collect; }
    }

    [Theory]
    [InlineData("Nowhere 9:99")]        // no puzzle at all
    [InlineData("../scriptures")]       // a name that would leave the resources
    public void A_verse_without_a_puzzle_says_so_with_a_way_back_and_runs_no_clock(string reference)
    {
        using var d = JigsawSceneTests.Open(reference);
        var m = JigsawSceneTests.M;
        Assert.False(m.puzzleLoaded);
        Assert.True(d.IsShown("Cannot Open Panel"));
        Assert.False(d.IsShown("Start Panel"));
        // Called directly, as the start panel is not there to tap; even so, no clock may run and
        // no piece may appear.
        m.startBtn();
        d.Host.StepSeconds(2);
        Assert.False(m.TimerSwitch);
        Assert.Empty(m.puzzlePieces);
        d.Tap("Back Button", "Cannot Open Panel");
        Assert.True(d.Host.StepUntil(() => d.Scene == "AR_Text", 5));
    }

    [Fact]
    public void A_broken_puzzle_document_is_refused_with_a_clear_line()
    {
        {
            // One document is altered step by step, so each check relies on the state left by the
            // one before. It begins with one piece where 2 × 2 needs four.
            var bad = new PuzzleDocument { reference = "X 1:1", rows = 2, columns = 2, cell = 120, pieceSize = 192, pieces = [new() { name = "1-1", image = "a" }] };
            Assert.Contains("1 pieces for a grid of 2 × 2", bad.Problem());
            // The count is right now, so the check gets as far as the names, and row 3 lies
            // outside the grid.
            bad.pieces = [new() { name = "1-1", image = "a" }, new() { name = "1-2", image = "a" }, new() { name = "2-1", image = "a" }, new() { name = "3-1", image = "a" }];
            Assert.Contains("\"3-1\"", bad.Problem());
            bad.pieces[3].name = "1-1";
            Assert.Contains("twice", bad.Problem());
            bad.pieces[3].name = "2-2";
            // Null means no problem; four pieces naming the same image are accepted here.
            Assert.Null(bad.Problem());
            // A blank name counts as no picture, just as a missing one would.
            bad.pieces[3].image = " ";
            Assert.Contains("without a picture", bad.Problem());
        }
    }
}
