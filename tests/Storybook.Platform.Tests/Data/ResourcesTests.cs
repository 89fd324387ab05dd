/*
 * Exercises loading by name against a real assets folder that the constructor fills before it
 * starts a headless host on it. Resources and Log are static, so the tests reach the folder
 * through the host's setup and judge failures by the entries left in Log. Text, pictures and
 * templates go through the same Load call, and a repeated load must return the very same object.
 * Failed loads are expected to give null and an error entry, not an exception.
 */
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each case has its own folder and host.
    /// </summary>
    readonly TempFolder assets = new();
    readonly HeadlessHost host;

    public ResourcesTests()
    {
        var r = Resources.FolderName;
        assets.Write($"{r}/scriptures.json", "{\"a\":1}");
        // The file starts with a byte order mark. The expected text has none, while the asset's
        // bytes must still match the file, mark included.
        assets.Write($"{r}/crosswords/Genesis 1_27.json", "\uFEFF{\"grid\":\"ünï\"}");
        assets.Write($"{r}/wordsearch/verses.xml", "<GameData/>");
        assets.Write($"{r}/notes.txt", "plain");
        // Two files share one name without extension, to pin down which extension wins.
        assets.Write($"{r}/both.json", "json wins");
        assets.Write($"{r}/both.txt", "txt loses");
        // Files outside the resources, where refused names would lead.
        assets.Write("x.json", "outside");
        assets.Write("secret.json", "outside");
        // This sibling's name begins with the resources folder's own name, so a bare string prefix
        // check on full paths would take it for inside.
        assets.Write($"{r}-other/b.json", "outside");
        host = new HeadlessHost(assetsPath: assets.Path);
        // Cleared last, so entries from the host's start cannot satisfy a test that looks for an
        // error.
        Log.Clear();
    }

    public void Dispose()
    {
        // The host goes first because it was started on the folder that is deleted next.
        host.Dispose();
        assets.Dispose();
    }

    [Theory]
    [InlineData("scriptures", "scriptures", "{\"a\":1}")]
    [InlineData("crosswords/Genesis 1_27", "Genesis 1_27", "{\"grid\":\"ünï\"}")]
    [InlineData("wordsearch/verses", "verses", "<GameData/>")]
    [InlineData("notes", "notes", "plain")]
    [InlineData("both", "both", "json wins")]
    public void Text_loads_by_name_from_the_resources_folder(string name, string assetName, string text)
    {
        var asset = Resources.LoadText(name);
        Assert.NotNull(asset);
        Assert.Equal(assetName, asset.name);
        Assert.Equal(text, asset.text);
        // For "both" the pattern matches both.json and both.txt; sorted, the .json comes first,
        // which is also the one LoadText must prefer. Searching all subfolders lets the last part
        // of the name find files such as those in crosswords.
        Assert.Equal(File.ReadAllBytes(Directory.GetFiles(assets.File(Resources.FolderName), Path.GetFileName(name) + ".*",
            SearchOption.AllDirectories).Order().First()), asset.bytes);
        // The generic call and LoadText must share one kept object.
        Assert.Same(asset, Resources.Load<TextAsset>(name));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("a/../scriptures")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("..\\secret")]
    [InlineData("a\0b")]
    [InlineData("../resources-other/b")]
    [InlineData("./scriptures")]
    [InlineData("crosswords//Genesis 1_27")]
    [InlineData("")]
    [InlineData("   ")]
    public void Names_that_could_leave_the_resources_are_refused(string name)
    {
        // Once normalised, a/../scriptures and ./scriptures lead to a file that exists, so null
        // here shows that the form of the name is judged and not only where it ends.
        Assert.Null(Resources.LoadText(name));
        Assert.Null(Resources.LoadTexture(name));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused"));
    }

    [Fact]
    public void A_missing_resource_is_null_with_an_error()
    {
        Assert.Null(Resources.LoadText("crosswords/Exodus 20_12"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"crosswords/Exodus 20_12\" not found"));
        // A null name gives null and does not throw.
        Assert.Null(Resources.Load<TextAsset>(null!));
    }

    [Fact]
    public void Loaded_text_is_kept_and_not_read_again()
    {
        var first = Resources.LoadText("notes");
        // Changing the file behind the loaded asset tells a kept object from a second read.
        File.WriteAllText(assets.File($"{Resources.FolderName}/notes.txt"), "changed");
        Assert.Same(first, Resources.LoadText("notes"));
        Assert.Equal("plain", Resources.LoadText("notes")!.text);
    }

    [Fact]
    public void Pictures_and_templates_load_by_name()
    {
        var png = assets.File($"{Resources.FolderName}/pages/Page 1.png");
        // ExportImage does not create folders, so the pages folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var image = Raylib_cs.Raylib.GenImageColor(4, 3, new Raylib_cs.Color(255, 0, 0, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(image, png));
        // The image's pixels lie in native memory that the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(image);
        host.Engine.RegisterTemplate("Ball", () => new GameObject("Ball"));

        var tex = Resources.Load<Texture2D>("pages/Page 1");
        Assert.NotNull(tex);
        // The asset's name is the last part of the path without its extension.
        Assert.Equal((4, 3, "Page 1"), (tex.width, tex.height, tex.name));
        // The stored red of 255 reads back as 1, since colour channels here run from 0 to 1.
        Assert.Equal(1f, tex.GetPixel(2, 1).r);
        Assert.Same(tex, Resources.LoadTexture("pages/Page 1"));
        Assert.Equal("Ball", Resources.Load<GameObject>("Ball")!.name);

        Assert.Null(Resources.LoadTexture("pages/Page 2"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"pages/Page 2\" not found"));
    }

    [Fact]
    public void Templates_are_built_from_packaged_data_by_name_and_broken_data_is_refused()
    {
        // a puzzle per verse, each a text file of its piece count
        var folder = assets.File($"{Resources.FolderName}/puzzles");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Genesis 1_1.txt"), "3");
        File.WriteAllText(Path.Combine(folder, "Broken 1_1.txt"), "three");
        int built = 0;
        // The source answers in two steps: null means it does not know the name, otherwise it
        // returns a builder that runs only when the template is needed. That separates the two
        // errors below, "not found" and "could not be built".
        host.Engine.RegisterTemplateSource(name =>
        {
            var path = Path.Combine(folder, name + ".txt");
            if (!File.Exists(path)) return null;
            return () =>
            {
                built++;
                var root = new GameObject(name);
                // Parsing happens inside the builder, so "three" throws while building and not
                // while looking the name up.
                for (int i = int.Parse(File.ReadAllText(path)); i > 0; i--) new GameObject("Piece").transform.SetParent(root.transform, false);
                return root;
            };
        });

        var puzzle = Resources.Load<GameObject>("Genesis 1_1")!;
        Assert.Equal(3, puzzle.transform.childCount);
        Assert.Same(puzzle, Resources.Load<GameObject>("Genesis 1_1"));
        // Two loads, one build: the first result was kept.
        Assert.Equal(1, built);
        // A copy must bring the template's three children along.
        var copy = GameObject.Instantiate(puzzle);
        Assert.Equal(3, copy.transform.childCount);

        Assert.Null(Resources.Load<GameObject>("Broken 1_1"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Broken 1_1\" could not be built"));
        Assert.Null(Resources.Load<GameObject>("Exodus 2_2"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Exodus 2_2\" not found"));
    }
}
