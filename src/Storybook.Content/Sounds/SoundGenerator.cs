using System.Globalization;
using System.Text;

namespace Storybook.Content.Sounds;

/// <summary>
/// Writes every sound of the program (assets/audio/sfx, assets/audio/music) and the bank that names them
/// (assets/audio/bank.json). The output depends on nothing but this code, the verse list and the quiz document
/// (whose narration the bank names): the same bytes on every run.
/// </summary>
public sealed class SoundGenerator : IContentGenerator
{
    public const string BankPath = "audio/bank.json";
    /// <summary>Every file is scaled so its loudest sample sits here: headroom without sounding faint.</summary>
    public const double PeakDb = -3.0;

    /// <summary>The folders this generator owns: stale sounds in them are removed.</summary>
    public static readonly string[] OwnedFolders = ["audio/sfx", "audio/music"];

    public string Verb => "sounds";
    public string Summary => "synthesise the effects and music and write audio/bank.json";

    public int Run(string assetsFolder, TextWriter output)
    {
        var cues = SoundCatalog.All(VerseReferences(assetsFolder, output), SoundCatalog.QuizLines(assetsFolder, output).Select(l => l.cue));
        var files = cues.SelectMany(c => c.Files).Where(f => f.Make != null).ToArray();
        var encoded = new byte[files.Length][];
        var levels = new (double Seconds, double Peak, double Rms)[files.Length];
        // Each file depends only on its own recipe, so they can be rendered side by side.
        Parallel.For(0, files.Length, i =>
        {
            var s = files[i].Make!();
            s.Normalize(PeakDb);
            encoded[i] = WavFile.Encode(s);
            levels[i] = (s.Seconds, s.Peak(), s.Rms());
        });

        foreach (var folder in OwnedFolders) Directory.CreateDirectory(Path.Combine(assetsFolder, folder));
        var written = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var path = Path.Combine(assetsFolder, files[i].Path);
            WriteIfChanged(path, encoded[i]);
            written.Add(Path.GetFullPath(path));
            total += encoded[i].Length;
            var (sec, peak, rms) = levels[i];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{files[i].Path,-36} {sec,6:0.00} s  peak {Db(peak),6:0.0} dBFS  rms {Db(rms),6:0.0} dBFS  {encoded[i].Length / 1024.0,7:0.0} KiB"));
        }
        foreach (var folder in OwnedFolders)
            foreach (var stale in Directory.GetFiles(Path.Combine(assetsFolder, folder), "*.wav"))
                if (!written.Contains(Path.GetFullPath(stale)))
                {
                    File.Delete(stale);
                    output.WriteLine($"removed stale {Path.GetRelativePath(assetsFolder, stale)}");
                }

        var bank = Encoding.UTF8.GetBytes(BankJson(cues));
        WriteIfChanged(Path.Combine(assetsFolder, BankPath), bank);
        total += bank.Length;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{cues.Count} cues, {files.Length} files, {total / (1024.0 * 1024.0):0.00} MiB in {Path.Combine(assetsFolder, "audio")}"));
        return 0;
    }

    static double Db(double amplitude) => amplitude <= 0 ? -120 : 20 * Math.Log10(amplitude);

    // Unchanged files keep their timestamps, so a regeneration leaves the tree clean.
    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The verses of the catalogue in the assets folder, whose narration the bank names; none without one.</summary>
    static IEnumerable<string> VerseReferences(string assetsFolder, TextWriter output)
    {
        if (File.Exists(Path.Combine(assetsFolder, Book.VersePages.CataloguePath)))
            return Book.VersePages.ReadCatalogue(assetsFolder).Select(v => v.Reference);
        output.WriteLine($"no {Book.VersePages.CataloguePath}: the bank names no verse narration");
        return [];
    }

    /// <summary>The bank document, written by hand so its layout (and so its bytes) never changes.</summary>
    public static string BankJson(IReadOnlyList<SoundCue> cues)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"categories\": { \"Music\": 1.0, \"SFX\": 1.0 },\n");
        sb.Append("  \"cues\": {\n");
        for (int i = 0; i < cues.Count; i++)
        {
            var c = cues[i];
            sb.Append("    \"").Append(c.Name).Append("\": { ");
            if (c.Files.Length == 1) sb.Append("\"clip\": \"").Append(c.Files[0].Path).Append('"');
            else sb.Append("\"clips\": [").Append(string.Join(", ", c.Files.Select(f => $"\"{f.Path}\""))).Append(']');
            sb.Append(", \"category\": \"").Append(c.Category).Append('"');
            sb.Append(", \"volume\": ").Append(c.Volume.ToString("0.0#", CultureInfo.InvariantCulture));
            if (c.Loop) sb.Append(", \"loop\": true");
            sb.Append(" }").Append(i + 1 < cues.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
