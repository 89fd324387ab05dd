/*
 * Feeds damaged documents to the program's readers and checks that each one logs the problem and
 * falls back to a harmless result. One theory runs once for each Doc value: it writes the bad file
 * into a temporary assets folder, calls the matching reader, and checks the outcome and the log.
 * The cases share the host, the log and a stopwatch, whose limit catches a reader that finishes
 * but takes far too long.
 */
using System.Diagnostics;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Platform.Tracking;
using Storybook.Scanning;
using Storybook.Scriptures;
using Storybook.Shell;
using Xunit;
using LogLevel = Storybook.Platform.LogLevel;

namespace Storybook.Tests.Shell;

/// <summary>
/// Packaged documents damaged in the ways a fuzzer found, as real files in a temporary assets folder: each reader
/// gives its clear log line and its safe outcome, and never throws, overflows the stack or hangs.
/// </summary>
public class DamagedDocumentTests
{
    /// <summary>
    /// The opening tags all come before the closing ones, so the result is well formed and truly
    /// nested: "&lt;b&gt;", "&lt;/b&gt;" and 2 give "&lt;b&gt;&lt;b&gt;&lt;/b&gt;&lt;/b&gt;".
    /// </summary>
    static string Nested(string open, string close, int depth) =>
        string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth));

    /// <summary>
    /// Each value needs both an InlineData line and a branch in the switch. A value without a
    /// branch would check nothing but the time limit.
    /// </summary>
    public enum Doc
    {
        WordSearchNested, WordSearchEntity, TrackerListNested, ProductButtonNotANumber, ProductsNotAnObject,
        SoundBankNul, SoundBankLoneSurrogate, CatalogueLoneSurrogate, PageListWrongTypes,
    }

    [Theory]
    [InlineData(Doc.WordSearchNested)]
    [InlineData(Doc.WordSearchEntity)]
    [InlineData(Doc.TrackerListNested)]
    [InlineData(Doc.ProductButtonNotANumber)]
    [InlineData(Doc.ProductsNotAnObject)]
    [InlineData(Doc.SoundBankNul)]
    [InlineData(Doc.SoundBankLoneSurrogate)]
    [InlineData(Doc.CatalogueLoneSurrogate)]
    [InlineData(Doc.PageListWrongTypes)]
    public void A_damaged_document_gives_its_log_line_and_the_safe_outcome(Doc doc)
    {
        // Declared before the host, so the host is disposed first and the folder is removed after
        // it.
        using var assets = new TempFolder();
        using var host = new HeadlessHost(assetsPath: assets.Path);
        // The log is shared by the whole program, so lines from earlier tests are cleared before
        // the messages are checked.
        Log.Clear();
        var took = Stopwatch.StartNew();
        switch (doc)
        {
            case Doc.WordSearchNested:
            // The entity case expands to only 8 × 10 = 80 letters, so it must be refused for its
            // document type and entities and not for its size.
            case Doc.WordSearchEntity:
            {
                // A verse nested a million levels deep used to overflow the stack when its text was taken.
                var text = doc == Doc.WordSearchNested
                    ? "<GameData><Verses><Verse><Text>" + Nested("<b>", "</b>", 1_000_000) + "</Text></Verse></Verses></GameData>"
                    : "<!DOCTYPE x [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><GameData><Verses><Verse><Text>&b;</Text></Verse></Verses></GameData>";
                assets.Write("resources/Verses.xml", text);
                var board = new GameObject("MANAGER").AddComponent<Storybook.Games.WordSearchGame.WordSearch>();
                board.verseDocumentName = "Verses";
                // Both kinds of damage end the same way: the load returns false, and the error
                // names the document.
                Assert.False(board.LoadWordsFromXML());
                Assert.True(Log.Contains("Verse document \"Verses\" could not be read", LogLevel.Error));
                break;
            }
            case Doc.TrackerListNested:
            {
                // The tags are balanced, so only their depth of 200,000 is wrong with this
                // document.
                assets.Write("Pagecam/Book.xml", "<TrackerData>" + Nested("<ImageTarget>", "</ImageTarget>", 200_000) + "</TrackerData>");
                // The database is opened by the path of its .dat file, with the list of targets
                // beside it under the same name, so both files are written.
                assets.Write("Pagecam/Book.dat", "SBTRKDAT........");
                Assert.Null(TargetDatabase.Load(assets.File("Pagecam/Book.dat")));
                Assert.True(Log.Contains("Tracker data: cannot load", LogLevel.Error));
                break;
            }
            case Doc.ProductButtonNotANumber:
            case Doc.ProductsNotAnObject:
            {
                // One variant has an array where an object is expected. The other has a word for
                // the first button number, followed by a sound entry that must survive it.
                assets.Write("resources/productPages.json", doc == Doc.ProductsNotAnObject ? "[1, 2]"
                    : "{ \"pages\": [ { \"button\": \"one\", \"title\": \"Songs\", \"address\": \"https://example.org/a\" }," +
                      " { \"button\": 2, \"title\": \"Stories\", \"address\": \"https://example.org/b\" } ] }");
                var opened = new List<string>();
                // The launcher is replaced so that no real browser opens. It notes the address,
                // taken from the first argument, and reports success. It is static, so the finally
                // block must put the usual one back.
                Browser.Launcher = psi => { opened.Add(psi.ArgumentList[0]); return true; };
                try
                {
                    var products = new GameObject("Products").AddComponent<OtherGreatProductsScript>();
                    // Button 1 belongs to the damaged entry and must open nothing. Button 2 opens
                    // its page only in the variant where the list itself could be read.
                    products.visitWebsite(1);
                    products.visitWebsite(2);
                }
                finally { Browser.ResetLauncher(); }
                // The good entry still works; the bad one is skipped with a line saying so.
                Assert.Equal(doc == Doc.ProductsNotAnObject ? [] : ["https://example.org/b"], opened);
                Assert.Contains(Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("productPages"));
                break;
            }
            case Doc.SoundBankNul:
            case Doc.SoundBankLoneSurrogate:
            {
                // The doubled backslash puts the escape sequence itself into the file, so the bad
                // character appears only when the JSON is decoded. One variant yields a NUL in the
                // path, the other half of a surrogate pair.
                var bad = doc == Doc.SoundBankNul ? "audio/a\\u0000.wav" : "audio/\\ud800.wav";
                // The second cue has a lone surrogate in its name, so both variants test a damaged
                // key as well as a damaged path.
                assets.Write("audio/bank.json", "{ \"cues\": { \"Pop\": \"" + bad + "\", \"Odd\\udfff\": \"audio/x.wav\" } }");
                var controller = new GameObject("AudioControllerMain(Clone)").AddComponent<AudioController>();
                host.Step();
                // Playing a cue that has no usable sound returns false and does not throw, also
                // when the name asked for contains a NUL.
                Assert.False(AudioManager.Play("Pop"));
                Assert.False(AudioManager.Play("Pop\u0000"));
                Assert.Contains(Log.Entries, e => e.Level >= LogLevel.Warning && (e.Message.Contains("Audio") || e.Message.Contains("audio")));
                break;
            }
            case Doc.CatalogueLoneSurrogate:
            {
                // The brackets and quotes are in order, but the reference ends in half a surrogate
                // pair, which is not valid text. The whole catalogue then comes back empty, not
                // null.
                assets.Write("resources/scriptures.json", "{ \"scriptures\": [ { \"reference\": \"John 3:16\\ud800\", \"text\": \"x\" } ] }");
                var catalogue = ScriptureManager.LoadCatalogue();
                Assert.Empty(catalogue.scriptures);
                Assert.True(Log.Contains("Scripture catalogue \"scriptures\" cannot be read", LogLevel.Error));
                break;
            }
            case Doc.PageListWrongTypes:
            {
                // Both the page number and the cutout's x are words where numbers belong. Unlike
                // the product list, which skips one bad entry, this reader gives up the whole
                // list.
                assets.Write(BookLayout.FileName, "{ \"pages\": [ { \"target\": \"P1\", \"kind\": \"picture\", \"number\": \"one\", \"cutouts\": [ { \"x\": \"left\" } ] } ] }");
                Assert.Empty(BookLayout.Load(assets.Path).pages);
                Assert.True(Log.Contains("cannot be read", LogLevel.Error));
                break;
            }
        }
        // The time covers writing the files as well as reading them. The limit is wide, so it
        // catches runaway work and not a slow machine.
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(10), $"reading took {took.Elapsed}");
    }
}
