/*
 * Turns strings into stroked vector text on a SkiaSharp canvas. The glyph table is parsed once,
 * when the type is initialised, and is only read after that. Measure and Path both go through
 * Lookup and both advance by glyph width plus Gap; change one without the other and centring and
 * wrapping drift away from what is drawn. Measure answers in grid units, so its users multiply by
 * size / 10 to get pixels. Draw and DrawBubble stroke the path that Path returns, while Wrap only
 * picks line breaks and leaves placing the lines to its caller.
 */
using SkiaSharp;

namespace Storybook.Content.Book;

/// <summary>
/// The book's hand-drawn lettering: a rounded single-stroke alphabet defined here as path data, so every page
/// letters the same way on any machine, with no font file involved. Glyphs sit on a grid where the capitals
/// are 10 units tall: y = 0 is the cap line, y = 4 the x-height, y = 10 the baseline, y = 13 the descender.
/// </summary>
public static class Lettering
{
    /// <summary>
    /// Width is the extent of the centre line, not of the inked stroke, so a single vertical such
    /// as 'I' has width 0. Path is null only for the space, and is shared by every text that uses
    /// the letter, so it must not be altered or disposed.
    /// </summary>
    sealed record Glyph(float Width, SKPath? Path);

    const float Gap = 2.4f;       // space between the strokes of neighbouring letters, in grid units
    /// <summary>
    /// The whole advance of a space, with the Gap that follows it included.
    /// </summary>
    const float SpaceWidth = 3.2f;

    /// <summary>
    /// A closed oval over x 0 to 5 and y 4 to 10, made of two half arcs because an SVG arc that
    /// ends where it starts draws nothing. It touches x = 5 at y = 7, where the stems of a, d, g
    /// and q meet it.
    /// </summary>
    const string Bowl = "M5 7 A2.5 3 0 1 1 0 7 A2.5 3 0 1 1 5 7";

    /// <summary>
    /// Each row is character, width, path data; the width is typed by hand and nothing checks it
    /// against the path. Dots, as in 'i' or '.', are segments 0.1 long that rely on the round caps
    /// of Pen to show as discs as wide as the stroke.
    /// </summary>
    static readonly Dictionary<char, Glyph> Glyphs = Build(new (char, float, string)[]
    {
        ('A', 7, "M0 10 L3.5 0 L7 10 M1.3 6.5 L5.7 6.5"),
        ('B', 6.3f, "M0 10 L0 0 L3.3 0 A2.5 2.5 0 0 1 3.3 5 L0 5 M3.3 5 L3.7 5 A2.6 2.5 0 0 1 3.7 10 L0 10"),
        ('C', 7, "M7 1.8 A4.6 5 0 1 0 7 8.2"),
        ('D', 7, "M0 0 L0 10 L2.5 10 A4.5 5 0 0 0 2.5 0 Z"),
        ('E', 5.8f, "M5.8 0 L0 0 L0 10 L5.8 10 M0 5 L4.5 5"),
        ('F', 5.6f, "M5.6 0 L0 0 L0 10 M0 5 L4.5 5"),
        ('G', 7.6f, "M7.2 1.8 A4.6 5 0 1 0 7.6 7.4 L7.6 5.6 L4.6 5.6"),
        ('H', 7, "M0 0 L0 10 M7 0 L7 10 M0 5 L7 5"),
        ('I', 0, "M0 0 L0 10"),
        ('J', 5, "M5 0 L5 7 A2.5 3 0 0 1 0 7"),
        ('K', 6.5f, "M0 0 L0 10 M6.5 0 L0 6 M2.2 4.2 L6.5 10"),
        ('L', 5.5f, "M0 0 L0 10 L5.5 10"),
        ('M', 9, "M0 10 L0 0 L4.5 7 L9 0 L9 10"),
        ('N', 7, "M0 10 L0 0 L7 10 L7 0"),
        ('O', 9, "M4.5 0 A4.5 5 0 1 0 4.5 10 A4.5 5 0 1 0 4.5 0"),
        ('P', 6.2f, "M0 10 L0 0 L3.4 0 A2.8 2.75 0 0 1 3.4 5.5 L0 5.5"),
        ('Q', 9, "M4.5 0 A4.5 5 0 1 0 4.5 10 A4.5 5 0 1 0 4.5 0 M5.6 7 L9 10.6"),
        ('R', 6.5f, "M0 10 L0 0 L3.4 0 A2.8 2.75 0 0 1 3.4 5.5 L0 5.5 M3 5.5 L6.5 10"),
        ('S', 6.3f, "M6 1.6 C5 -0.3 0.3 -0.3 0.3 2.6 C0.3 5 6.2 4.6 6.2 7.4 C6.2 10.5 1 10.5 0 8.4"),
        ('T', 7, "M0 0 L7 0 M3.5 0 L3.5 10"),
        ('U', 7, "M0 0 L0 6.5 A3.5 3.5 0 0 0 7 6.5 L7 0"),
        ('V', 7, "M0 0 L3.5 10 L7 0"),
        ('W', 10, "M0 0 L2.5 10 L5 2.5 L7.5 10 L10 0"),
        ('X', 6.5f, "M0 0 L6.5 10 M6.5 0 L0 10"),
        ('Y', 7, "M0 0 L3.5 5 L7 0 M3.5 5 L3.5 10"),
        ('Z', 6.5f, "M0 0 L6.5 0 L0 10 L6.5 10"),

        ('a', 5, Bowl + " M5 4 L5 10"),
        ('b', 5, "M0 0 L0 10 M0 7 A2.5 3 0 1 1 5 7 A2.5 3 0 1 1 0 7"),
        ('c', 4.8f, "M4.8 5 A2.6 3 0 1 0 4.8 9"),
        ('d', 5, Bowl + " M5 0 L5 10"),
        ('e', 5, "M0.1 7 L5 7 A2.5 3 0 1 0 4.5 9"),
        ('f', 3.8f, "M3.8 0.6 C3 -0.3 1.4 0 1.4 2 L1.4 10 M0 4.4 L3.4 4.4"),
        ('g', 5, Bowl + " M5 4 L5 11 A2.5 2 0 0 1 0.3 11.8"),
        ('h', 5, "M0 0 L0 10 M0 6.5 A2.5 2.5 0 0 1 5 6.5 L5 10"),
        ('i', 0, "M0 4 L0 10 M0 1.6 L0 1.7"),
        ('j', 1.5f, "M1.5 4 L1.5 11.5 A1.5 1.5 0 0 1 0 13 M1.5 1.6 L1.5 1.7"),
        ('k', 4.8f, "M0 0 L0 10 M4.5 4 L0 8 M1.6 6.8 L4.8 10"),
        ('l', 0, "M0 0 L0 10"),
        ('m', 8, "M0 4 L0 10 M0 6.2 A2 2.2 0 0 1 4 6.2 L4 10 M4 6.2 A2 2.2 0 0 1 8 6.2 L8 10"),
        ('n', 5, "M0 4 L0 10 M0 6.5 A2.5 2.5 0 0 1 5 6.5 L5 10"),
        ('o', 5, Bowl),
        ('p', 5, "M0 4 L0 13 M0 7 A2.5 3 0 1 1 5 7 A2.5 3 0 1 1 0 7"),
        ('q', 5, Bowl + " M5 4 L5 13"),
        ('r', 3.5f, "M0 4 L0 10 M0 7 A3 3 0 0 1 3.5 4.2"),
        ('s', 4.5f, "M4.3 5 C3.6 3.6 0.3 3.7 0.3 5.4 C0.3 7.2 4.5 6.6 4.5 8.5 C4.5 10.4 0.8 10.4 0 9"),
        ('t', 3.8f, "M1.4 1 L1.4 8.5 C1.4 10.2 2.9 10.3 3.8 9.6 M0 4.4 L3.4 4.4"),
        ('u', 5, "M0 4 L0 7.5 A2.5 2.5 0 0 0 5 7.5 M5 4 L5 10"),
        ('v', 5, "M0 4 L2.5 10 L5 4"),
        ('w', 8, "M0 4 L2 10 L4 5 L6 10 L8 4"),
        ('x', 4.5f, "M0 4 L4.5 10 M4.5 4 L0 10"),
        ('y', 5, "M0 4 L2.5 10 M5 4 L1.6 13"),
        ('z', 4.5f, "M0 4 L4.5 4 L0 10 L4.5 10"),

        ('0', 6, "M3 0 A3 5 0 1 0 3 10 A3 5 0 1 0 3 0"),
        ('1', 2.2f, "M0 2 L2.2 0 L2.2 10"),
        ('2', 6.2f, "M0.3 2.5 C0.6 -0.8 6 -0.8 6 2.6 C6 5 0 7 0 10 L6.2 10"),
        ('3', 6.2f, "M0.3 1.2 C1.5 -0.4 6 -0.5 5.8 2.5 C5.7 4.3 4 5 2.5 5 C4.5 5 6.2 5.8 6.2 7.5 C6.2 10.6 1.2 10.7 0 8.6"),
        ('4', 6.5f, "M4.5 10 L4.5 0 L0 7 L6.5 7"),
        ('5', 6.2f, "M5.8 0 L1 0 L0.5 4.5 C2.8 3.3 6.2 4 6.2 7 C6.2 10.6 1.2 10.6 0 8.6"),
        ('6', 6.2f, "M5.5 0.8 C3 -0.8 0 1 0 6.8 M0 6.8 A3.1 3.2 0 1 0 6.2 6.8 A3.1 3.2 0 1 0 0 6.8"),
        ('7', 6, "M0 0 L6 0 L2 10"),
        ('8', 6, "M3 5 A2.6 2.5 0 1 1 3 0 A2.6 2.5 0 1 1 3 5 A3 2.5 0 1 0 3 10 A3 2.5 0 1 0 3 5"),
        ('9', 6, "M6 3.2 A3 3.2 0 1 0 0 3.2 A3 3.2 0 1 0 6 3.2 M6 3.2 C6 8 4 10.6 0.7 9.3"),

        ('.', 0, "M0 9.9 L0 10"),
        (',', 0.6f, "M0.6 9.6 L-0.2 11.8"),
        (':', 0, "M0 4.9 L0 5 M0 9.9 L0 10"),
        (';', 0.6f, "M0.6 4.9 L0.6 5 M0.6 9.6 L-0.2 11.8"),
        ('!', 0, "M0 0 L0 7 M0 9.9 L0 10"),
        ('?', 5.5f, "M0 2 C0 -0.6 5.5 -0.7 5.5 2.3 C5.5 4.6 2.7 4.6 2.7 7 M2.7 9.9 L2.7 10"),
        ('\'', 0, "M0 0 L0 2.8"),
        ('\u2019', 0, "M0 0 L0 2.8"),
        ('"', 1.6f, "M0 0 L0 2.8 M1.6 0 L1.6 2.8"),
        ('-', 3.5f, "M0 6 L3.5 6"),
        ('\u2013', 5, "M0 6 L5 6"),
        ('\u2014', 8, "M0 6 L8 6"),
        ('&', 7, "M7 10 L1.5 3.2 C0 1 1.5 -0.4 3 0 C4.8 0.5 4.6 2.8 2.6 4.3 C-0.6 6.6 0.4 10 3 10 C5 10 6.2 8 6.8 6.4"),
        ('(', 2, "M2 -0.5 C-0.7 2.5 -0.7 9.5 2 12.5"),
        (')', 2, "M0 -0.5 C2.7 2.5 2.7 9.5 0 12.5"),
        ('/', 5, "M5 -0.5 L0 10.5"),
        ('+', 6, "M3 2.5 L3 8.5 M0 5.5 L6 5.5"),
        ('#', 7, "M2.5 0.5 L1.5 9.5 M5.5 0.5 L4.5 9.5 M0.3 3.3 L7 3.3 M0 6.7 L6.7 6.7"),
    });

    /// <summary>
    /// Runs inside the static initialiser, so a row whose data cannot be parsed makes the first use
    /// of the class fail with a TypeInitializationException wrapping the one thrown here. A
    /// character listed twice keeps its last row, silently.
    /// </summary>
    static Dictionary<char, Glyph> Build((char, float, string)[] table)
    {
        var glyphs = new Dictionary<char, Glyph>();
        foreach (var (c, w, data) in table)
            glyphs[c] = new Glyph(w, SKPath.ParseSvgPathData(data) ?? throw new InvalidOperationException($"glyph '{c}'"));
        // Stored as 3.2 - 2.4 = 0.8 because Measure and Path add Gap after it like after any other
        // glyph.
        glyphs[' '] = new Glyph(SpaceWidth - Gap, null);
        return glyphs;
    }

    /// <summary>
    /// Tests for an exact entry only; a character that fails here is still drawn, through the
    /// fallbacks in Lookup.
    /// </summary>
    public static bool Covers(char c) => Glyphs.ContainsKey(c);

    /// <summary>Width of a text in grid units (cap height 10).</summary>
    public static float Measure(string text)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Lookup(text[i]);
            // Gap goes between glyphs and not after the last: "AB" gives 7 + 2.4 + 6.3 = 15.7, and
            // an empty text gives 0.
            w += g.Width + (i + 1 < text.Length ? Gap : 0);
        }
        return w;
    }

    /// <summary>
    /// Tries the character itself, then its capital, then '?', so the table must keep its '?' row.
    /// An 'é' ends up as '?', and an emoji made of two chars as two of them.
    /// </summary>
    static Glyph Lookup(char c) =>
        Glyphs.TryGetValue(c, out var g) ? g
        : Glyphs.TryGetValue(char.ToUpperInvariant(c), out g) ? g
        : Glyphs['?'];

    /// <summary>
    /// The centre-line path of a text: cap height <paramref name="size"/> pixels, its baseline's left end at
    /// (x, baseline). Stroke it with round caps at about a tenth to a seventh of the size.
    /// </summary>
    public static SKPath Path(string text, float x, float baseline, float size)
    {
        float s = size / 10f;
        var path = new SKPathBuilder();
        float pen = 0;
        foreach (char c in text)
        {
            var g = Lookup(c);
            if (g.Path != null)
            {
                // Scales first, then moves, so the offsets are in pixels. Subtracting 10 * s puts
                // grid y = 10 on the baseline. At size 20, s is 2 and the B of "AB" starts at pen
                // 9.4, which is 18.8 pixels right of x.
                var m = SKMatrix.CreateScale(s, s).PostConcat(SKMatrix.CreateTranslation(x + pen * s, baseline - 10 * s));
                path.AddPath(g.Path, in m);
            }
            pen += g.Width + Gap;
        }
        // The caller owns the returned path and disposes it, as Draw and DrawBubble do.
        return path.Detach();
    }

    /// <summary>Words wrapped into lines no wider than <paramref name="maxWidth"/> pixels at cap height <paramref name="size"/>.</summary>
    public static List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        // Splits on spaces only and drops empty pieces, so runs of spaces collapse and an empty
        // text yields no lines. A line break stays inside its word and is drawn as '?'.
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length test lets a word wider than maxWidth take a line of its own and overflow,
            // instead of adding an empty line before it. The width compared leaves out the
            // stroke's thickness, which reaches half a stroke further at each end.
            if (line.Length > 0 && Measure(candidate) * size / 10f > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Strokes a text in one colour.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float baseline, float size, SKColor color, float weight = 0.13f)
    {
        using var path = Path(text, x, baseline, size);
        using var paint = Pen(color, size * weight);
        canvas.DrawPath(path, paint);
    }

    /// <summary>Strokes a text centred on <paramref name="cx"/>.</summary>
    public static void DrawCentred(SKCanvas canvas, string text, float cx, float baseline, float size, SKColor color, float weight = 0.13f) =>
        Draw(canvas, text, cx - Measure(text) * size / 20f, baseline, size, color, weight);

    /// <summary>Bubble letters: a wide outline, then the fill stroke, then a small highlight.</summary>
    public static void DrawBubble(SKCanvas canvas, string text, float cx, float baseline, float size, SKColor fill, SKColor outline)
    {
        float x = cx - Measure(text) * size / 20f;
        using var path = Path(text, x, baseline, size);
        // The four strokes must go from back to front, since each covers part of the one before.
        // WithAlpha replaces whatever alpha the outline colour had.
        using (var shadow = Pen(outline.WithAlpha(90), size * 0.36f))
        {
            // Save and Restore confine the shift to the shadow, so the outline and fill land on
            // the unshifted path.
            canvas.Save();
            canvas.Translate(size * 0.05f, size * 0.08f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }
        using (var o = Pen(outline, size * 0.34f)) canvas.DrawPath(path, o);
        // Leaves a rim of (0.34 - 0.2) / 2 = 0.07 of the size showing on each side. Straight
        // strokes one Gap apart are 0.24 of the size from each other, so their outlines merge
        // while their fills stay separate.
        using (var f = Pen(fill, size * 0.2f)) canvas.DrawPath(path, f);
        using (var h = Pen(SKColors.White.WithAlpha(150), size * 0.05f))
        {
            canvas.Save();
            // Moves the highlight 0.05 of the size up and left; with its half width of 0.025 it
            // reaches 0.075, still inside the fill's half width of 0.1.
            canvas.Translate(-size * 0.03f, -size * 0.04f);
            canvas.DrawPath(path, h);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Returns a new paint that the caller must dispose. The width is in pixels.
    /// </summary>
    static SKPaint Pen(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };
}
