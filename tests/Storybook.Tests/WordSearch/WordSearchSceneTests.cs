/*
 * Plays the word search scene through the simulated pointer, from the start button to the end
 * screen. Each test opens a SceneFixture, which loads the scene in a headless host; StartGame
 * waits for the letters, Locate finds a word's cells in the grid, and DragCells drags across them.
 * One test plays two full games over a shared data folder to check the stored best time, and the
 * other checks the board's size and its drags in windows of several shapes.
 */
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.WordSearch;

public class WordSearchSceneTests
{
    static Text Label(string name) => GameObject.Find(name)!.GetComponent<Text>()!;

    /// <summary>Plays one game to the end screen, pausing <paramref name="dawdle"/> seconds before the last word.</summary>
    static void PlayWholeGame(SceneFixture s, float dawdle)
    {
        s.StartGame();
        // Copied because the game's own list shrinks as words are found and is empty by the end.
        var words = s.Game.wordList.ToList();
        Assert.NotEmpty(words);
        for (int i = 0; i < words.Count; i++)
        {
            // The pause falls while one word is still unfound, so the clock is running and the
            // wait counts towards the final time.
            if (i == words.Count - 1) s.Host.StepSeconds(dawdle);
            var at = s.Locate(words[i]);
            Assert.True(at.HasValue, $"{words[i]} is not in the grid");
            s.DragCells(at.Value.first, at.Value.last);
        }
        Assert.True(s.Host.StepUntil(() => GameObject.Find("End Screen") != null && GameObject.Find("Play Again Button") != null, 15f),
            "the end screen with its play-again button never came");
    }

    [Fact]
    public void A_whole_game_played_with_the_pointer_reaches_the_end_screen_and_a_slower_one_keeps_the_best_time()
    {
        var data = Path.Combine(Path.GetTempPath(), "storybook-ws-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            string firstTime;
            using (var s = new SceneFixture(dataPath: data))
            {
                PlayWholeGame(s, dawdle: 0);
                var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
                firstTime = clock.formattedTime;
                var end = GameObject.Find("End Screen")!.GetComponent<WordSearchEndGameScreen>()!;
                Assert.Equal(clock.formattedTime, end.EndText!.text);
                // The fallback of -1 cannot match a real time, so a key that was never saved fails
                // here.
                Assert.Equal(clock.currentTime, Settings.GetInt(WordSearchScene.BestTimeKey, -1));
                Assert.Equal(end.EndText.text, end.BestTimeText!.text);
                Assert.Equal(0, s.Game.wordBankCount);
                Assert.Empty(s.Game.wordList);
            }
            // A new host on the same folder reads the best time that the first game left there.
            using (var s = new SceneFixture(dataPath: data))
            {
                // Read before playing, since the slower game could otherwise overwrite the value
                // it is compared with.
                int before = Settings.GetInt(WordSearchScene.BestTimeKey, -1);
                PlayWholeGame(s, dawdle: 4);
                var clock = GameObject.Find("MANAGER")!.GetComponent<GameTimer>()!;
                Assert.True(clock.currentTime > before);
                Assert.Equal(before, Settings.GetInt(WordSearchScene.BestTimeKey, -1));
                var end = GameObject.Find("End Screen")!.GetComponent<WordSearchEndGameScreen>()!;
                Assert.Equal(firstTime, end.BestTimeText!.text);
                Assert.NotEqual(end.EndText!.text, end.BestTimeText.text);
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}

public class WindowSizeTests
{
    /// <summary>
    /// The first and last sizes are exactly 9:16, the second is taller than that and the third is
    /// wider.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1000, 1200)]
    [InlineData(360, 640)]
    public void Drags_find_words_on_the_tiles_at_any_window_size(int width, int height)
    {
        using var s = new SceneFixture(width: width, height: height);
        s.Host.Step();
        s.StartGame();
        var ws = s.Game;
        // the board fills the gap the interface leaves for it, inside the window
        var tl = s.ScreenOf(0, 0);
        var br = s.ScreenOf(11, 11);
        Assert.InRange(tl.X, 0, width); Assert.InRange(br.X, 0, width);
        Assert.InRange(tl.Y, 0, height); Assert.InRange(br.Y, 0, height);
        // The width is measured against the largest 9:16 area that fits. At 1000 by 1200 that area
        // is 675 wide, so the corner tiles must be more than 506 pixels apart.
        Assert.True(br.X - tl.X > 0.75f * Math.Min(width, height * 9f / 16f), "the board is not large");
        // The three words are copied first, since each successful drag changes the list they come
        // from.
        foreach (var w in ws.wordList.Take(3).ToList())
        {
            int before = ws.wordBankCount;
            var at = s.Locate(w)!.Value;
            s.DragCells(at.first, at.last);
            Assert.Equal(before - 1, ws.wordBankCount);
        }
    }
}
