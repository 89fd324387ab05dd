/*
 * Checks the committed book against the generator and against the parts of the program that use
 * it. PageList and Pages read the generated page list, and most tests start from it: picture pages
 * are compared with BookPages and their image files, verse pages with the verse catalogue, and the
 * QR page with the product list by decoding its picture. The narration tests go through the audio
 * bank instead, from a page, verse or quiz question to its cue and on to the clip on disk. The
 * quiz wording and cue naming are also tested on small questions built in memory. Changed source
 * lists therefore need the book, the bank and the narration brought up to date together.
 */
using System.Text.Json;
using SkiaSharp;
using Storybook.Content.Book;
using Storybook.Platform.Audio;
using Storybook.Scanning;
using Xunit;
using ZXing;
using ZXing.Common;
using ZXing.Multi.QrCode;

namespace Storybook.Content.Tests.Book;

public class BookAssetsTests
{
    /// <summary>
    /// The document is not disposed here because the returned element still reads from it. Each
    /// call parses the file again.
    /// </summary>
    static JsonElement PageList() => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Repository.Assets, BookGenerator.ListPath))).RootElement;

    /// <summary>
    /// The kinds asked for in these tests are "picture", "verses" and "qr". The filter runs lazily,
    /// and a kind without pages gives an empty sequence, not an error.
    /// </summary>
    static IEnumerable<JsonElement> Pages(string kind) =>
        PageList().GetProperty("pages").EnumerateArray().Where(p => p.GetProperty("kind").GetString() == kind);

    [Fact]
    public void Generator_reproduces_the_committed_book_byte_for_byte()
    {
        var temp = Directory.CreateTempSubdirectory("book-");
        try
        {
            // The generator reads the verse and product lists; committed narration is copied so nothing is spoken.
            foreach (var input in new[] { VersePages.CataloguePath, QrPage.ProductsPath, Sounds.SoundCatalog.QuizDocumentPath })
                Copy(Path.Combine(Repository.Assets, input), Path.Combine(temp.FullName, input));
            var narration = Path.Combine(Repository.Assets, BookGenerator.NarrationFolder);
            // The path relative to the narration folder is kept, so clips in subfolders land in
            // the same subfolders of the copy.
            foreach (var f in Directory.GetFiles(narration, "*.wav", SearchOption.AllDirectories))
                Copy(f, Path.Combine(temp.FullName, BookGenerator.NarrationFolder, Path.GetRelativePath(narration, f)));

            Assert.Equal(0, new BookGenerator().Run(temp.FullName, TextWriter.Null));
            var fresh = Files(temp.FullName);
            var committed = Files(Repository.Assets);
            // Files takes in whatever lies under "book", so a leftover committed file fails here
            // as surely as a missing one. Equal names also make the lookup by key in the next
            // statement sound.
            Assert.Equal(committed.Keys.Order(), fresh.Keys.Order());
            var differing = fresh.Keys.Where(k => !File.ReadAllBytes(fresh[k]).AsSpan().SequenceEqual(File.ReadAllBytes(committed[k]))).ToList();
            Assert.True(differing.Count == 0,
                $"regenerate with `dotnet run --project src/Storybook.Content -- book`; differing: {string.Join(", ", differing)}");
        }
        finally { temp.Delete(recursive: true); }
    }

    /// <summary>
    /// File.Copy neither creates folders nor overwrites, so the folder is made first and a
    /// destination may be copied to only once.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    // The book's files under an assets folder, by path relative to it.
    static Dictionary<string, string> Files(string assets)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        // Each kind of file is taken, at any depth: the page list, pictures and narration are all
        // part of the comparison.
        foreach (var f in Directory.GetFiles(Path.Combine(assets, "book"), "*", SearchOption.AllDirectories))
            found[Path.GetRelativePath(assets, f).Replace('\\', '/')] = f;
        return found;
    }

    [Fact]
    public void Picture_pages_are_the_programs_pages_with_their_cutouts_in_place()
    {
        var list = PageList();
        int width = list.GetProperty("width").GetInt32(), height = list.GetProperty("height").GetInt32();
        var pictures = Pages("picture").ToList();
        // The sequences are compared in order, so pages that are merely swapped fail too.
        Assert.Equal(BookPages.All.Select(p => (p.TargetName, p.Title, p.Story)),
            pictures.Select(p => (p.GetProperty("target").GetString()!, p.GetProperty("title").GetString()!, p.GetProperty("story").GetString()!)));

        // Target names must be unique over pages of all kinds, not just among the picture pages.
        var targets = list.GetProperty("pages").EnumerateArray().Select(p => p.GetProperty("target").GetString()).ToList();
        Assert.Equal(targets.Count, targets.Distinct().Count());

        foreach (var page in list.GetProperty("pages").EnumerateArray())
        {
            using var image = SKBitmap.Decode(Path.Combine(Repository.Assets, page.GetProperty("image").GetString()!));
            // SKBitmap.Decode returns null for a file it cannot decode, so this has to come before
            // the size is read.
            Assert.True(image != null, $"{page.GetProperty("image")} does not load");
            Assert.Equal((width, height), (image.Width, image.Height));
        }

        foreach (var page in pictures)
        {
            var name = page.GetProperty("target").GetString();
            var cutouts = page.GetProperty("cutouts").EnumerateArray().ToList();
            Assert.InRange(cutouts.Count, 3, 6);
            Assert.Equal(cutouts.Count, cutouts.Select(c => c.GetProperty("name").GetString()).Distinct().Count());
            foreach (var c in cutouts)
            {
                // Positions and sizes are fractions of the page, not pixels: on a page 1000 pixels
                // wide, an x of 0.25 lies 250 pixels from the left edge.
                float x = c.GetProperty("x").GetSingle(), y = c.GetProperty("y").GetSingle();
                float w = c.GetProperty("width").GetSingle(), h = c.GetProperty("height").GetSingle();
                // The cut-out must lie wholly on the page, and be wider than a twentieth of its
                // width and taller than 3% of its height.
                Assert.True(x >= 0 && y >= 0 && w > 0.05f && h > 0.03f && x + w <= 1 && y + h <= 1, $"{name}/{c.GetProperty("name")} is off the page");
                using var png = SKBitmap.Decode(Path.Combine(Repository.Assets, c.GetProperty("image").GetString()!));
                Assert.True(png != null, $"{c.GetProperty("image")} does not load");
                // The picture must have exactly the pixels its fraction covers, so that it fits
                // its place without scaling. MathF.Round takes halves to the even number: 250.5
                // becomes 250, 251.5 becomes 252.
                Assert.Equal((int)MathF.Round(w * width), png.Width);
                Assert.Equal((int)MathF.Round(h * height), png.Height);
                // A cut-out: see-through around the figure, and a solid figure.
                Assert.Equal(0, png.GetPixel(0, 0).Alpha);
                // Looking at each fourth pixel in both directions is enough for an estimate and
                // reads about a sixteenth of the picture.
                int solid = 0;
                for (int py = 0; py < png.Height; py += 4)
                    for (int px = 0; px < png.Width; px += 4)
                        if (png.GetPixel(px, py).Alpha == 255) solid++;
                // More than a fifth of the samples must be fully opaque. A picture of 200 by 120
                // has 50 * 30 = 1500 samples, so 301 solid ones pass and 300 do not.
                Assert.True(solid > (png.Width / 4) * (png.Height / 4) / 5, $"{name}/{c.GetProperty("name")} is mostly empty");
            }
        }
    }

    [Fact]
    public void Every_catalogue_verse_is_on_exactly_one_verse_page_in_the_catalogues_words()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Repository.Assets, VersePages.CataloguePath)));
        var references = catalogue.RootElement.GetProperty("scriptures").EnumerateArray().Select(s => s.GetProperty("reference").GetString()!).ToList();
        var pages = Pages("verses").ToList();
        Assert.NotEmpty(pages);

        var printed = new List<string>();
        foreach (var page in pages)
        {
            var verses = page.GetProperty("verses").EnumerateArray().Select(v => v.GetString()!).ToList();
            Assert.InRange(verses.Count, 4, 6);
            printed.AddRange(verses);
        }
        // Only the catalogue's side is made distinct: a reference listed twice there is expected
        // once in print, while a verse printed twice makes the lists differ. Sorting leaves the
        // order of the pages free.
        Assert.Equal(references.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal), printed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Each_picture_page_has_a_narration_cue_of_its_own_name()
    {
        var bank = AudioBank.Load(Path.Combine(Repository.Assets, Sounds.SoundGenerator.BankPath));
        foreach (var page in Pages("picture"))
        {
            var target = page.GetProperty("target").GetString()!;
            // SingleOrDefault gives null when no cue has the name and throws when two have it, so
            // the name must be unique in the bank as well as present.
            var cue = bank.Items.SingleOrDefault(i => i.name == target);
            Assert.True(cue != null, $"no cue {target}");
            // The cue must hold this one clip and no alternatives.
            Assert.Equal([page.GetProperty("narration").GetString()!], cue.clips);
            Assert.True(File.Exists(Path.Combine(Repository.Assets, cue.clips[0])), $"{cue.clips[0]} is missing");
        }
    }

    [Fact]
    public void Every_verse_of_the_catalogue_is_read_aloud_by_a_cue_of_its_resource_name()
    {
        var bank = AudioBank.Load(Path.Combine(Repository.Assets, Sounds.SoundGenerator.BankPath));
        var verses = VersePages.ReadCatalogue(Repository.Assets);
        Assert.NotEmpty(verses);
        foreach (var v in verses)
        {
            // The cue name is the reference with its colons replaced: "Exodus 20:12" becomes
            // "Exodus 20_12".
            var name = v.Reference.Replace(':', '_');
            var cue = bank.Items.SingleOrDefault(i => i.name == name);
            Assert.True(cue != null, $"no cue {name}");
            Assert.Equal([Sounds.SoundCatalog.VerseNarrationPath(v.Reference)], cue.clips);
            Assert.True(File.Exists(Path.Combine(Repository.Assets, cue.clips[0])), $"{cue.clips[0]} is missing");
        }
        // No narration is left over from a verse that is gone.
        var files = Directory.GetFiles(Path.Combine(Repository.Assets, Sounds.SoundCatalog.VerseNarrationFolder), "*.wav");
        // A reference that occurs twice in the catalogue shares one clip, hence the distinct
        // count.
        Assert.Equal(verses.Select(v => v.Reference).Distinct().Count(), files.Length);
    }

    [Fact]
    public void Every_quiz_question_is_read_aloud_with_its_answers_by_a_cue_of_its_own()
    {
        var bank = AudioBank.Load(Path.Combine(Repository.Assets, Sounds.SoundGenerator.BankPath));
        var lesson = Storybook.Games.Quiz.TriviaDocument.Parse(File.ReadAllText(Path.Combine(Repository.Assets, Sounds.SoundCatalog.QuizDocumentPath)))!;
        int questions = 0;
        foreach (var set in lesson.triviaQuestionsDatas)
            foreach (var q in set.triviaQuestions)
            {
                questions++;
                // Problem returns null for a question it finds nothing wrong with; ChoiceBoxes is
                // the number of answer boxes it is judged against.
                Assert.Null(Storybook.Games.Quiz.TriviaDocument.Problem(q, Storybook.Games.Quiz.TriviaDocument.ChoiceBoxes));
                var name = Storybook.Games.Quiz.TriviaSpeech.CueOf(set, q);
                Assert.True(name.Length > 0, $"\"{q.question}\" of {set.triviaWeek} has no cue name (its number is missing or shared)");
                var cue = bank.Items.SingleOrDefault(i => i.name == name);
                Assert.True(cue != null, $"no cue {name}");
                Assert.Equal([Sounds.SoundCatalog.QuizNarrationPath(name)], cue.clips);
                // The clip is probed as well as looked up, so a file that is present but not valid
                // audio fails too.
                var probe = AudioClip.Probe(Path.Combine(Repository.Assets, cue.clips[0]));
                Assert.True(probe.IsValid, $"{name}: {probe}");
                // small: one channel at the verse narration's rate
                Assert.Equal((1, 22050), (probe.Channels, probe.SampleRate));
            }
        // The count is fixed on purpose: adding or removing a question means changing this number
        // along with the narration.
        Assert.Equal(50, questions);
        Assert.Equal(questions, Storybook.Games.Quiz.TriviaSpeech.All(lesson).Count);
        // No narration is left over from a question that is gone.
        var files = Directory.GetFiles(Path.Combine(Repository.Assets, Sounds.SoundCatalog.QuizNarrationFolder), "*.wav");
        Assert.Equal(questions, files.Length);
    }

    [Fact]
    public void A_question_s_words_are_its_text_then_its_numbered_answers_or_true_or_false()
    {
        // The last answer brings its own question mark. The expected text keeps it and adds no
        // full stop, while the other answers each get one.
        var mc = new Storybook.Games.Quiz.TriviaQuestion
        {
            question = "Who does this verse tell us to honor?", type = "MC",
            answers = ["Only our friends", "Only kings", "Our father and mother", "Nobody?"],
        };
        Assert.Equal("Who does this verse tell us to honor? One: Only our friends. Two: Only kings. Three: Our father and mother. Four: Nobody?",
            Storybook.Games.Quiz.TriviaSpeech.Words(mc));
        // The trailing space after the statement must not reach the spoken text, where a single
        // space separates it from "True, or false?".
        var tf = new Storybook.Games.Quiz.TriviaQuestion { question = "God made the stars. ", type = "TF", answers = ["True", "False"] };
        Assert.Equal("God made the stars. True, or false?", Storybook.Games.Quiz.TriviaSpeech.Words(tf));

        // The number in the document names the cue; a number two questions share names neither.
        var set = new Storybook.Games.Quiz.TriviaQuestionsData { triviaWeek = "Exodus 20:12", triviaQuestions = [mc, tf] };
        (mc.questionNumber, tf.questionNumber) = (3, 8);
        Assert.Equal(("Exodus 20_12 question 3", "Exodus 20_12 question 8"),
            (Storybook.Games.Quiz.TriviaSpeech.CueOf(set, mc), Storybook.Games.Quiz.TriviaSpeech.CueOf(set, tf)));
        // With both questions numbered 3, neither gets a name, since one cue could not tell them
        // apart.
        tf.questionNumber = 3;
        Assert.Equal(("", ""), (Storybook.Games.Quiz.TriviaSpeech.CueOf(set, mc), Storybook.Games.Quiz.TriviaSpeech.CueOf(set, tf)));
        // Here the two numbers differ again, 0 and 3, so the empty name comes from 0 counting as
        // no number.
        mc.questionNumber = 0;
        Assert.Equal("", Storybook.Games.Quiz.TriviaSpeech.CueOf(set, mc));
    }

    /// <summary>
    /// TRY_HARDER lets the ZXing readers spend more time searching the picture for codes.
    /// </summary>
    static readonly Dictionary<DecodeHintType, object> Harder = new() { [DecodeHintType.TRY_HARDER] = true };

    [Fact]
    public void Codes_on_the_QR_page_read_back_as_the_product_addresses()
    {
        var page = Pages("qr").Single();
        var expected = page.GetProperty("codes").EnumerateArray().Select(c => c.GetProperty("address").GetString()!).ToList();
        // The list must give the addresses in the order of the product list; only the decoding at
        // the end is free of order.
        Assert.Equal(QrPage.ReadCodes(Repository.Assets).Select(c => c.Address), expected);

        using var image = SKBitmap.Decode(Path.Combine(Repository.Assets, page.GetProperty("image").GetString()!));
        var luminance = new byte[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                // One byte of brightness per pixel, row by row. The weights add up to 1000, so
                // white stays 255 and the result always fits a byte; pure red becomes 255 * 299 /
                // 1000 = 76.
                luminance[y * image.Width + x] = (byte)((p.Red * 299 + p.Green * 587 + p.Blue * 114) / 1000);
            }
        // Read a code, blank it out, read the next: one pass does not always see every code on a busy page.
        var read = new List<string>();
        // The limit ends the loop even if blanking leaves a code readable; the two passes beyond
        // the expected number leave room for passes that find nothing new.
        for (int pass = 0; pass < expected.Count + 2; pass++)
        {
            // The source is built again in each pass, so that it reflects the areas blanked in the
            // pass before.
            var source = new PlanarYUVLuminanceSource(luminance, image.Width, image.Height, 0, 0, image.Width, image.Height, false);
            var bitmap = new BinaryBitmap(new HybridBinarizer(source));
            var results = new QRCodeMultiReader().decodeMultiple(bitmap, Harder);
            if (results == null || results.Length == 0)
            {
                // When the multiple reader finds nothing, the single reader gets a try; the loop
                // stops early only when both come back empty.
                var one = new ZXing.QrCode.QRCodeReader().decode(bitmap, Harder);
                if (one == null) break;
                results = [one];
            }
            foreach (var r in results)
            {
                read.Add(r.Text);
                // The result points are centres of the code's position patterns, not its outer
                // corners, so the area is widened by 40 pixels on each side: points from x 200 to
                // 400 blank columns 160 to 439.
                int x0 = (int)r.ResultPoints.Min(p => p.X) - 40, x1 = (int)r.ResultPoints.Max(p => p.X) + 40;
                int y0 = (int)r.ResultPoints.Min(p => p.Y) - 40, y1 = (int)r.ResultPoints.Max(p => p.Y) + 40;
                // The widened area may reach past the picture, so it is cut to the picture's
                // bounds before writing white into the array.
                for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
                    for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++) luminance[y * image.Width + x] = 255;
            }
        }
        // Duplicates are kept on both sides, so a code decoded twice fails just as a missed one
        // does.
        Assert.Equal(expected.Order(), read.Order());
    }
}
