using System.Diagnostics;
using Storybook.Games.Crossword;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Crossword;

/// <summary>
/// The crossword played in a real window with real input sent to the display (xdotool): words typed once with
/// the mouse only (blocks, arrow buttons, on-screen keys) and then with the desktop keyboard alone through to the win.
/// </summary>
public sealed class RealWindowPlayTests
{
    const int Width = 540, Height = 960;

    [SkippableFact]
    public void A_crossword_is_played_with_the_mouse_and_with_the_keyboard_to_the_win()
    {
        var xdotool = XDo.Find();
        Skip.If(xdotool == null, "xdotool is not installed");
        using var session = WindowSession.Open(Width, Height);
        var (backend, driver) = (session.Backend, session.Driver);
        var window = Run(xdotool!, "search", "--name", RaylibBackend.DefaultTitle).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Skip.If(window == null, "the window is not found on the display");
        Run(xdotool!, "windowmove", window!, "0", "0");
        Run(xdotool!, "windowfocus", "--sync", window!);

        using var f = new CrosswordFixture("Psalm 136:1", driver: driver);
        var host = f.Host;
        void Click(GameObject go)
        {
            var rt = go.rectTransform!;
            var p = Ui.LocalToScreen(rt, rt.rect.center);
            Run(xdotool!, "mousemove", ((int)p.X).ToString(), ((int)p.Y).ToString());
            host.Step(2);
            Run(xdotool!, "mousedown", "1");
            host.Step(2);
            Run(xdotool!, "mouseup", "1");
            host.Step(3);
        }
        void Key(string key)
        {
            Run(xdotool!, "key", "--clearmodifiers", key);
            host.Step(3);
        }

        host.StepSeconds(1.2f);
        Click(GameObject.Find("Start Button")!);
        Assert.True(host.StepUntil(() => f.Flow.phase == GamePhase.Playing, 3f), "the start button did not start the game");
        var words = f.Words().ToList();

        // the mouse only: a tap on the word's first block, the arrow button when the other word came, the letter keys
        var (start, direction, answer) = words.First(w => w.direction == CrosswordBoard.DownWord);
        Click(f.Manager.puzzleBlocks[start.blockNumber].gameObject);
        if (f.Board.currentWordDirection != direction) Click(GameObject.Find("Down Button")!);
        Assert.Equal((start, direction), (f.Board.selectedBlock, f.Board.currentWordDirection));
        foreach (var ch in answer) Click(GameObject.Find("Key " + ch)!);
        Assert.DoesNotContain(start, f.Board.unsolvedWords.Where((_, i) => f.Board.unsolvedWordsDirection[i] == direction));
        host.Step(2);
        Shot(backend, "mouse");

        // the keyboard: a letter and Backspace, Tab to the next word, an arrow back to its first block, then the word
        var typedInto = f.Board.selectedBlock!;
        Key("x");
        Assert.True(typedInto.letter == "X", $"a key sent to the window typed \"{typedInto.letter}\"");
        // Backspace clears the block under the cursor (the one after the X) and steps back onto the X
        Key("BackSpace");
        Assert.Equal(("X", typedInto), (typedInto.letter, f.Board.selectedBlock));
        int at = f.Board.LocateCurrentWord();
        var next = (f.Board.unsolvedWords[(at + 1) % f.Board.unsolvedWords.Count], f.Board.unsolvedWordsDirection[(at + 1) % f.Board.unsolvedWords.Count]);
        Key("Tab");
        (start, direction) = next;
        Assert.Equal(direction, f.Board.currentWordDirection);
        answer = words.Single(w => w.start == start && w.direction == direction).answer;
        bool across = direction == CrosswordBoard.AcrossWord;
        for (int moves = 0; f.Board.selectedBlock != start; moves++)
        {
            Assert.True(moves < 13, "the arrow keys did not move back");
            Key(across ? "Left" : "Up");
        }
        CrosswordCell Block(int k) => f.Board.puzzleBlocks[start.blockNumber + k * (across ? 1 : CrosswordDocument.GridSize)];
        // two letters, then two Backspaces take the second away and leave the cursor on the first
        Key(char.ToLowerInvariant(answer[0]).ToString());
        Key("q");
        Key("BackSpace");
        Key("BackSpace");
        Assert.Equal(("", start), (Block(1).letter, f.Board.selectedBlock));
        foreach (var ch in answer) Key(char.ToLowerInvariant(ch).ToString());
        Assert.Equal(answer, string.Concat(Enumerable.Range(0, answer.Length).Select(k => Block(k).letter)));
        Shot(backend, "keyboard");

        // the rest with the keyboard as well: each word the game moves on to, from its first block (the arrow keys
        // go back there, over letters already in), typed whole; the stray X is typed over when its word comes
        for (int guard = 0; guard < 80 && f.Board.unsolvedWords.Count > 0 && !f.Driver.IsShown("Play Again Button"); guard++)
        {
            var cursor = f.Board.selectedBlock!;
            across = f.Board.currentWordDirection == CrosswordBoard.AcrossWord;
            var first = (across ? cursor.startAcrossBlock : cursor.startDownBlock)!;
            for (int moves = 0; f.Board.selectedBlock != first && moves < 13; moves++) Key(across ? "Left" : "Up");
            var word = words.Single(w => w.start == first && w.direction == f.Board.currentWordDirection).answer;
            Run(xdotool!, "type", "--delay", "15", word.ToLowerInvariant());
            host.Step(4);
        }
        // then the win panel's buttons answer the real mouse
        Assert.True(host.StepUntil(() => f.Driver.IsShown("Play Again Button"), 3f),
            $"not won: {f.Board.unsolvedWords.Count} words left, wrong: {string.Join(" ", f.Board.puzzleBlocks.Where(b => !b.isCorrect).Select(b => $"{b}={b.letter}"))}");
        host.StepSeconds(1f);
        Shot(backend, "keyboard-win");
        Click(GameObject.Find("Play Again Button")!);
        Assert.True(host.StepUntil(() => f.Driver.IsShown("Start Panel") && f.Flow.phase == GamePhase.Ready, 5f), "play again did not start over");
    }

    static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    static void Shot(RaylibBackend backend, string moment) =>
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath("CrossWord", "realwindow-" + moment)));
}
