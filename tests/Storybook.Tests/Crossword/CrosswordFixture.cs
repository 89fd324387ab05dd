using Storybook.Games.Crossword;
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Crossword;

/// <summary>The crossword scene of one verse, played the way a child would: taps on blocks and keys, the desktop keyboard.</summary>
internal sealed class CrosswordFixture : IDisposable
{
    public readonly SceneDriver Driver;
    public readonly List<string> Cues = new();

    public CrosswordFixture(string reference, string? assetsPath = null, IRenderBackend? backend = null, SceneDriver? driver = null)
    {
        Driver = driver ?? new SceneDriver(assetsPath: assetsPath, backend: backend);
        ScriptureManager.foundScripture = ScriptureManager.LoadCatalogue().scriptures.FirstOrDefault(s => s.reference == reference)
            ?? new Scripture { reference = reference, sceneName = CrosswordScene.SceneName, scrip = "Words of the verse." };
        Driver.Host.Engine.Audio.CuePlayed += Cues.Add;
        Driver.Host.Load(CrosswordScene.SceneName);
        Driver.Host.Step(3);
    }

    public Storybook.Platform.Hosting.HeadlessHost Host => Driver.Host;
    public puzzleManager Manager => GameObject.FindObjectOfType<puzzleManager>()!;
    public CrosswordBoard Board => Manager.board;
    public GameFlow Flow => GameObject.FindObjectOfType<GameFlow>()!;

    public void Start()
    {
        Driver.Host.StepSeconds(1.2f);
        Driver.Tap("Start Button");
        Assert.True(Host.StepUntil(() => Flow.phase == GamePhase.Playing, 5f), "play never began");
    }

    public void TapBlock(CrosswordCell cell) => Driver.Tap(cell.name);

    /// <summary>Every word of the grid with its answer, downs and acrosses.</summary>
    public IEnumerable<(CrosswordCell start, string direction, string answer)> Words() =>
        Board.words.Select((start, i) =>
        {
            var direction = Board.wordsDirection[i];
            var cells = Board.puzzleBlocks.Where(b => (direction == CrosswordBoard.AcrossWord ? b.startAcrossBlock : b.startDownBlock) == start);
            return (start, direction, string.Concat(cells.Select(b => b.blockAnswer)));
        }).ToList();

    /// <summary>Puts the cursor on a word's first block in its direction: a tap, then an arrow key when the other word was chosen.</summary>
    public void SelectWord(CrosswordCell start, string direction)
    {
        if (Board.selectedBlock != start) TapBlock(start);
        bool across = direction == CrosswordBoard.AcrossWord;
        // a real window reads the real keyboard, which a test cannot press: the arrow button's operation then
        if (Board.currentWordDirection != direction && Host.Engine.Backend is HeadlessBackend) Host.Press(across ? Key.Right : Key.Down);
        else if (Board.currentWordDirection != direction) Manager.switchSelection(across ? "right" : "downBtn");
        Assert.Equal((start, direction), (Board.selectedBlock, Board.currentWordDirection));
    }

    public void Dispose() => Driver.Dispose();
}
