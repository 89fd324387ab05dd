/*
 * Tests how the word search board is prepared: choosing the words of a verse, laying them into the
 * 12 by 12 grid, naming and drawing the tiles, and listing the verse in the word bank. Tests of
 * the choosing build a bare game through Words under their own host, while those that need tiles
 * or the bank use a SceneFixture and reach the scene through its Game, Tile and Locate. Setting
 * the game's random to a seeded Random before the step under test makes a layout repeatable, and
 * loops over seeds cover many layouts. The last test only compares the verse document with the
 * catalogue on disk.
 */
using System.Text.Json;
using System.Xml;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Xunit;
using Game = Storybook.Games.WordSearchGame.WordSearch;

namespace Storybook.Tests.WordSearch;

public class BoardTests
{
    /// <summary>
    /// Makes a game without its scene; the caller must already hold a live host. The upper-cased
    /// and the plain verse go to the same position of two parallel lists. The seed and the word
    /// limit have to be set before SetCurrentVerse, because the choice of words depends on both.
    /// </summary>
    static Game Words(string verse, int maxWords = 50, int seed = 1)
    {
        var ws = new GameObject("MANAGER").AddComponent<Game>();
        ws.random = new Random(seed);
        ws.maxWords = maxWords;
        ws.verseBankText.Add(verse.ToUpperInvariant());
        ws.verseBankTextReg.Add(verse);
        ws.SetCurrentVerse(0);
        return ws;
    }

    /// <summary>
    /// The verse is split at single spaces, so "Go  in peace" has four bank entries, one of them
    /// empty, though only PEACE is long enough to hide. Apostrophes are dropped but hyphens stay
    /// and count: WELL-PLEASED has exactly twelve characters and is kept, while "unquestionably"
    /// has fourteen and is not. The second "your" in the first verse is a bank entry but not a
    /// second hidden word.
    /// </summary>
    [Theory]
    [InlineData("Love the LORD your God with all your heart.", 9, "LOVE THE LORD YOUR GOD WITH ALL HEART")]
    [InlineData("The LORD'S well-pleased servant", 4, "THE LORDS WELL-PLEASED SERVANT")]
    [InlineData("I am unquestionably in it", 5, "")]
    [InlineData("Go  in peace", 4, "PEACE")]
    [InlineData("Jesus wept 3000 times", 4, "JESUS WEPT 3000 TIMES")]
    public void Verse_words_are_cleaned_upper_cased_kept_once_and_need_three_to_twelve_characters(string verse, int bankEntries, string words)
    {
        using var host = new HeadlessHost();
        var ws = Words(verse);
        Assert.Equal(bankEntries, ws.completeWordList.Count);
        Assert.Equal(verse.Split(' '), ws.completeWordList);
        Assert.Equal(words, string.Join(" ", ws.wordList));
    }

    [Fact]
    public void Extra_words_are_left_out_at_random_but_never_the_last_one()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 60; seed++)
        {
            // Eight different words against a limit of five leave three to drop. The dropped ones
            // are gathered over all seeds, and in the end each of the seven words before END must
            // have been among them.
            var ws = Words("one two six ten red sun sky end", maxWords: 5, seed: seed);
            Assert.Equal(5, ws.wordList.Count);
            Assert.Equal(3, ws.initialWordsToReveal.Count);
            Assert.Equal("END", ws.wordList[^1]);
            Assert.DoesNotContain("END", ws.initialWordsToReveal);
            seen.UnionWith(ws.initialWordsToReveal);
        }
        Assert.Equal(7, seen.Count); // every other word is left out sometimes
    }

    [Fact]
    public void Tiles_are_named_by_row_and_column_from_the_top_left_and_the_names_read_back()
    {
        using var s = new SceneFixture();
        var ws = s.Game;
        Assert.Equal("Tile 03.11", Game.TileName(3, 11));
        var topLeft = s.Tile(0, 0).transform.position;
        var bottomRight = s.Tile(11, 11).transform.position;
        // Y grows upwards, so the top row has the greater Y although its row number is the
        // smaller.
        Assert.True(topLeft.X < bottomRight.X && topLeft.Y > bottomRight.Y);
        Assert.Equal(-1.38f, topLeft.Z, 3);
        Assert.Equal(144, GameObject.Find("GUIObject")!.transform.childCount);
        // Tile takes the row first, whereas Point takes the column first, as x. Going through all
        // 144 cells catches a swap, which the cells on the diagonal alone would hide.
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 12; c++)
                Assert.Equal(new Point(c, r), ws.GetCoordsOfClick(s.Tile(r, c)));
        // An object not named as a tile gives Point.None instead of an exception.
        Assert.Equal(Point.None, ws.GetCoordsOfClick(GameObject.Find("MANAGER")));
    }

    [Fact]
    public void Placement_hides_every_word_right_down_or_down_right_with_its_first_tile_listed()
    {
        using var s = new SceneFixture();
        var ws = s.Game;
        for (int seed = 0; seed < 25; seed++)
        {
            // One scene serves all the seeds: each round replaces the random and the words and
            // places again over the letters of the round before.
            ws.random = new Random(seed);
            // The twelve-letter word takes up a whole line, so it fits only from column 0 when it
            // runs right, from row 0 when it runs down, or from the top left corner on the
            // diagonal.
            ws.wordList = new() { "THIS", "REJOICE", "GLAD", "THAT", "LORD", "ABCDEFGHIJKL", "MADE" };
            ws.PlaceLetters(ws.grid);
            Assert.All(ws.grid.SelectMany(r => r), ch => Assert.InRange(ch, 'A', 'Z'));
            // Holds in later rounds only if PlaceLetters starts this list afresh; otherwise it
            // would grow by seven with each seed.
            Assert.Equal(ws.wordList.Count, ws.lettersInPuzzle.Count);
            foreach (var w in ws.wordList)
            {
                var at = s.Locate(w); // looks only to the right, down and down-right
                Assert.True(at.HasValue, $"seed {seed}: {w} not placed");
            }
            var starts = ws.lettersInPuzzle.Select(t => ws.GetCoordsOfClick(t)).ToList();
            // Compares first letters only, because THIS and THAT begin alike and a start tile
            // cannot be tied to one of them by its letter.
            Assert.All(starts, p => Assert.Contains(ws.wordList, w => ws.grid[p.y][p.x] == w[0]));
        }
    }

    [Fact]
    public void A_word_near_the_bottom_runs_right_and_one_near_the_right_edge_runs_down()
    {
        using var s = new SceneFixture();
        var ws = s.Game;
        var seen = new HashSet<(int, int)>();
        for (int seed = 0; seed < 400; seed++)
        {
            ws.random = new Random(seed);
            ws.wordList = new() { "1234" }; // digits: the fill never makes another copy
            ws.PlaceLetters(ws.grid);
            var cells = Enumerable.Range(0, 144).Select(i => (r: i / 12, c: i % 12)).ToList();
            // Single also fails the test when the digit is missing or turns up twice.
            var (r0, c0) = cells.Single(p => ws.grid[p.r][p.c] == '1');
            var (r1, c1) = cells.Single(p => ws.grid[p.r][p.c] == '2');
            // One step of the word as (rows, columns), which three steps from the 1 must carry to
            // the 4. With 1 at row 9, column 2 and 2 at row 9, column 3, the step is (0, 1) and
            // the 4 is due at row 9, column 5.
            var dir = (r1 - r0, c1 - c0);
            Assert.Contains(dir, new[] { (0, 1), (1, 0), (1, 1) });
            Assert.Equal('4', ws.grid[r0 + 3 * dir.Item1][c0 + 3 * dir.Item2]);
            // Four characters need three more cells after the first, so 8 is the last row from
            // which a word can run down and the last column from which it can run right. From row
            // 9 on only right is left, and from column 9 on only down.
            if (r0 > 8) Assert.Equal((0, 1), dir);
            if (c0 > 8) Assert.Equal((1, 0), dir);
            seen.Add(dir);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Words_that_cannot_all_fit_stay_listed_and_the_grid_is_still_filled()
    {
        using var s = new SceneFixture();
        var ws = s.Game;
        ws.random = new Random(3);
        // Each word repeats one letter of its own, so no two can share a cell. Fourteen of them
        // need 14 * 12 = 168 cells and the grid has 144, so at most twelve can be placed.
        ws.wordList = Enumerable.Range(0, 14).Select(i => new string((char)('A' + i), 12)).ToList();
        ws.PlaceLetters(ws.grid);
        Assert.Equal(14, ws.wordList.Count);
        // Start tiles are listed only for words that found a place, whereas wordList keeps all
        // fourteen.
        Assert.True(ws.lettersInPuzzle.Count < 14);
        Assert.All(ws.grid.SelectMany(r => r), ch => Assert.InRange(ch, 'A', 'Z'));
    }

    /// <summary>
    /// Letters take 0 to 25 whatever their case, the space and the signs follow from 26 to 33, the
    /// digit 0 is at 34 and 9 at 43, and the hyphen comes at 44.
    /// </summary>
    [Theory]
    [InlineData('A', 0)] [InlineData('z', 25)] [InlineData('M', 12)] [InlineData(' ', 26)] [InlineData('*', 27)]
    [InlineData('#', 28)] [InlineData('%', 29)] [InlineData('!', 30)] [InlineData('^', 31)] [InlineData('@', 32)]
    [InlineData('$', 33)] [InlineData('0', 34)] [InlineData('9', 43)] [InlineData('-', 44)]
    public void Characters_pick_their_letter_picture(char c, int index)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("tile");
        go.AddComponent<Storybook.Platform.Rendering.MeshRenderer>().materials = new[] { new Storybook.Platform.Rendering.Material(), new Storybook.Platform.Rendering.Material() };
        var panel = go.AddComponent<PanelScript>();
        panel.letters = LetterTextures.All;
        // None of the cases expects 5, so a SetLetter that did nothing would fail.
        panel.index = 5;
        panel.SetLetter(c);
        Assert.Equal(index, panel.index);
        Assert.Same(LetterTextures.All[index], go.GetComponent<Storybook.Platform.Rendering.MeshRenderer>()!.materials[0].mainTexture);
        panel.SetLetter('~'); // no picture: keeps the last one
        Assert.Equal(index, panel.index);
    }

    [Fact]
    public void Letter_pictures_are_drawn_for_every_character_but_the_space()
    {
        var all = LetterTextures.All;
        Assert.Equal(LetterTextures.Characters.Length, all.Length);
        Assert.True(all.Length >= 34);
        for (int i = 0; i < all.Length; i++)
        {
            // read pixel by pixel: the pictures' bytes are not handed out, so they still go once drawn
            int inked = Enumerable.Range(0, all[i].width * all[i].height).Count(p => all[i].GetPixel(p % all[i].width, p / all[i].width).ToBytes().a > 128);
            // A pixel counts as inked when its alpha is above 128. The limit of 200 makes an empty
            // or barely drawn picture fail, while the space must have no ink at all.
            if (LetterTextures.Characters[i] == ' ') Assert.Equal(0, inked);
            else Assert.True(inked > 200, $"'{LetterTextures.Characters[i]}' has only {inked} inked pixels");
        }
    }

    [Fact]
    public void A_missing_document_leaves_blank_tiles_and_an_unknown_reference_plays_the_first_verse()
    {
        // The text falls back to the first verse, but the label still shows the reference that was
        // asked for.
        using (var s = new SceneFixture("Nowhere 1:1"))
        {
            Assert.Equal("In the beginning, God created the heavens and the earth.", s.Game.curVerseReg);
            Assert.Equal("- Nowhere 1:1", GameObject.Find("Reference")!.GetComponent<Text>()!.text);
        }
        // Emptied so that the message looked for below can only come from the second half of the
        // test.
        Log.Clear();
        using var host = new HeadlessHost();
        Storybook.Shell.AppTemplates.Register(host.Engine);
        WordSearchScene.Register(host.Engine);
        // Builds the usual scene and changes the document's name within the same builder, before
        // the host steps and the game looks for its verses.
        host.Engine.Scenes.Register("broken", () => { WordSearchScene.Build(); GameObject.Find("MANAGER")!.GetComponent<Game>()!.verseDocumentName = "NoSuchVerses"; });
        host.Load("broken");
        host.Step();
        Assert.True(Log.Contains("textAsset is null"));
        var ws = GameObject.Find("MANAGER")!.GetComponent<Game>()!;
        Assert.Empty(ws.wordList);
        // The tiles are made even though there are no words to hide; only the bank stays empty.
        Assert.Equal(144, GameObject.Find("GUIObject")!.transform.childCount);
        Assert.Empty(GameObject.Find("GUIWords")!.transform.Children);
    }

    [Fact]
    public void The_bank_runs_left_to_right_wraps_after_the_entry_that_passes_the_line_and_stays_in_its_panel()
    {
        foreach (var reference in new[] { "Genesis 1:1", "Psalm 118:24", "Proverbs 17:17", "John 1:5", "Ephesians 6:1", "1 Peter 5:7" })
        {
            using var s = new SceneFixture(reference);
            s.Host.Step();
            var words = GameObject.Find("GUIWords")!;
            var entries = words.transform.Children.Select(t => t.gameObject.rectTransform!).ToList();
            // The bank shows the whole verse, so short and repeated words have entries here too,
            // not just the hidden ones.
            Assert.Equal(s.Game.completeWordList.Count, entries.Count);
            // Repeats the layout by hand: each entry moves x on by its width plus 5. The line
            // breaks only after the entry that takes x past BankLineWidth, so that entry itself
            // may reach beyond the line width, and y then drops by its height.
            float x = 0, y = 0;
            foreach (var e in entries)
            {
                Assert.Equal(x, e.localPosition.X, 2);
                Assert.Equal(y, e.localPosition.Y, 2);
                x += e.sizeDelta.X + 5;
                if (x > Game.BankLineWidth) { x = 0; y -= e.sizeDelta.Y; }
                // Positions and widths are in the bank's own units; its scale turns the right edge
                // into the units of the limit, 1000 - 34 = 966.
                var right = (e.localPosition.X + e.sizeDelta.X) * words.transform.localScale.X;
                Assert.True(right < 1000 - 34, $"{reference}: \"{e.gameObject.name}\" runs out of the bank");
            }
        }
    }

    [Fact]
    public void The_verse_document_holds_every_word_search_verse_of_the_catalogue()
    {
        var assets = HeadlessHost.FindAssets();
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "resources", "scriptures.json")));
        var doc = new XmlDocument();
        doc.Load(Path.Combine(assets, "resources", WordSearchScene.VerseDocument + ".xml"));
        // ToDictionary throws on a repeated key, so a reference that stands twice in the document
        // fails the test as well.
        var verses = doc.SelectNodes("./GameData/Verses/Verse")!.Cast<XmlNode>()
            .ToDictionary(v => v["Reference"]!.InnerText, v => v["Text"]!.InnerText);
        int n = 0;
        foreach (var s in catalogue.RootElement.GetProperty("scriptures").EnumerateArray())
        {
            // The catalogue lists scriptures for other scenes too; only those played as a word
            // search need a verse in this document.
            if (s.GetProperty("sceneName").GetString() != WordSearchScene.SceneName) continue;
            n++;
            var reference = s.GetProperty("reference").GetString()!;
            Assert.True(verses.TryGetValue(reference, out var text), $"{reference} is missing from the verse document");
            Assert.Equal(s.GetProperty("scrip").GetString(), text);
        }
        // Without this the test would pass having compared nothing, for instance if no catalogue
        // entry carried the scene's name any more.
        Assert.True(n > 0);
    }
}
