using System.Numerics;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.WordSearch;

/// <summary>A word search scene in a headless host, with helpers that play it through the simulated pointer.</summary>
internal sealed class SceneFixture : SceneFixtureCore, IDisposable
{
    public SceneFixture(string? reference = "Psalm 118:24", int width = 1080, int height = 1920, string? dataPath = null)
        : base(Open(reference, width, height, dataPath)) { }

    static HeadlessHost Open(string? reference, int width, int height, string? dataPath)
    {
        ScriptureManager.foundScripture = reference == null ? null : new Scripture { reference = reference, sceneName = WordSearchScene.SceneName };
        var host = new HeadlessHost(dataPath: dataPath, screenWidth: width, screenHeight: height);
        Storybook.Shell.AppTemplates.Register(host.Engine);
        Storybook.Games.Kit.GameCatalog.Register(host.Engine);
        host.Load(WordSearchScene.SceneName);
        host.Step();
        return host;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Drives a loaded word search scene through the simulated pointer.</summary>
internal class SceneFixtureCore(HeadlessHost host)
{
    public readonly HeadlessHost Host = host;

    public Storybook.Games.WordSearchGame.WordSearch Game => GameObject.Find("MANAGER")!.GetComponent<Storybook.Games.WordSearchGame.WordSearch>()!;

    public GameObject Tile(int row, int column) => GameObject.Find("GUIObject")!.transform.Find(Storybook.Games.WordSearchGame.WordSearch.TileName(row, column))!.gameObject;

    /// <summary>Where a tile is drawn in the window.</summary>
    public Vector2 ScreenOf(int row, int column)
    {
        var p = Camera.main!.WorldToScreenPoint(Tile(row, column).transform.position);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 CentreOf(GameObject uiObject) => Ui.LocalToScreen(uiObject.rectTransform!, Vector2.Zero);

    public void ClickButton(string name) => Host.Click(CentreOf(GameObject.Find(name)!));

    /// <summary>Presses start and waits until every letter is shown and the clock runs.</summary>
    public void StartGame()
    {
        ClickButton("Start Button");
        Assert.True(Host.StepUntil(() => GameObject.Find("Start Blocker") == null, 20f), "the letters never all appeared");
        Host.Step();
    }

    /// <summary>Finds where a listed word stands in the grid: its first and last cell (row, column).</summary>
    public ((int r, int c) first, (int r, int c) last)? Locate(string word)
    {
        var g = Game.grid;
        int n = g.Count;
        foreach (var (dr, dc) in new[] { (0, 1), (1, 0), (1, 1) })
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                {
                    int er = r + dr * (word.Length - 1), ec = c + dc * (word.Length - 1);
                    if (er >= n || ec >= n) continue;
                    bool ok = true;
                    for (int i = 0; i < word.Length && ok; i++) ok = g[r + dr * i][c + dc * i] == word[i];
                    if (ok) return ((r, c), (er, ec));
                }
        return null;
    }

    public void DragCells((int r, int c) from, (int r, int c) to) => Host.Drag(ScreenOf(from.r, from.c), ScreenOf(to.r, to.c), steps: 6);
}
