/*
 * Turns a string into measured, wrapped lines in two steps. Parse cuts the string into styled
 * runs, and Build takes those runs, has Tokenize regroup them into words, spaces and newlines, and
 * places them on lines from left to right. Widths and the glyph height come from the measure
 * function handed to Build, so a layout holds only for the size, width limit and measurer it was
 * built with. Placement records horizontal offsets alone; a line's vertical position follows from
 * its index and the shared line height.
 */
using System.Numerics;
using System.Text;

namespace Storybook.Platform.Interface;

/// <summary>A piece of text in one style, as parsed from rich text.</summary>
internal readonly record struct StyledRun(string text, bool bold, Color? color);

/// <summary>A run placed on a line: x is from the line's left edge, in the units the text was measured in.</summary>
internal readonly record struct PlacedRun(string text, bool bold, Color? color, float x, float width);

/// <summary>
/// Runs stand in reading order without gaps, so width is both the sum of their widths and the x
/// where the next run goes.
/// </summary>
internal sealed class TextLine
{
    public readonly List<PlacedRun> runs = new();
    public float width;
}

/// <summary>Lines of runs for one text at one size, wrapped to a width.</summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> lines = new();
    public float fontSize, lineHeight, glyphHeight;

    /// <summary>
    /// Max throws on an empty list, hence the zero for a layout without lines. It walks the lines
    /// again on each read.
    /// </summary>
    public float width => lines.Count == 0 ? 0 : lines.Max(l => l.width);
    public float height => lines.Count * lineHeight;

    /// <summary>Extra room between lines, as a share of the font's own height.</summary>
    public const float LineGap = 1.15f;

    /// <summary>
    /// Returns the width in X and the height in Y, in the same units as size.
    /// </summary>
    public delegate Vector2 Measure(string text, float size, bool bold);

    /// <summary>Splits rich text into styled runs; tags it does not know stay as written.</summary>
    public static List<StyledRun> Parse(string s, bool rich, bool baseBold)
    {
        var runs = new List<StyledRun>();
        // Without rich text, tags remain visible characters. An empty string gives no runs, which
        // Build turns into a layout with no lines and zero height.
        if (!rich) { if (s.Length > 0) runs.Add(new StyledRun(s, baseBold, null)); return runs; }
        var sb = new StringBuilder();
        // A depth rather than a flag: after two nested opening tags, one closing tag still leaves
        // the text bold.
        int bold = 0;
        var colors = new Stack<Color>();
        void Flush()
        {
            // Neighbouring tags have no text between them and must not produce empty runs.
            if (sb.Length == 0) return;
            runs.Add(new StyledRun(sb.ToString(), baseBold || bold > 0, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1).Trim();
                    var lower = tag.ToLowerInvariant();
                    bool known = true;
                    // Each known tag flushes before it changes the style, so text already
                    // collected keeps the style it was written under.
                    if (lower == "b") { Flush(); bold++; }
                    else if (lower == "/b") { Flush(); bold = Math.Max(0, bold - 1); }
                    else if (lower is "i" or "/i" or "/size" || lower.StartsWith("size=")) Flush();
                    else if (lower == "/color") { Flush(); if (colors.Count > 0) colors.Pop(); }
                    else if (lower.StartsWith("color=") && TryColor(tag[6..].Trim('"', '\'', ' '), out var c)) { Flush(); colors.Push(c); }
                    else known = false;
                    // The loop's own increment then steps past the '>'. For an unknown tag only
                    // the '<' is appended and scanning goes on right behind it, so in "<x <b>" the
                    // inner tag is still recognised.
                    if (known) { i = end; continue; }
                }
            }
            sb.Append(s[i]);
        }
        Flush();
        return runs;
    }

    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["grey"] = Color.Grey, ["gray"] = Color.Grey,
        ["orange"] = new Color(1, 0.65f, 0), ["purple"] = new Color(0.5f, 0, 0.5f),
    };

    /// <summary>
    /// Accepts a listed name in any case, or '#' with six or eight hex digits. On false, Parse
    /// leaves the tag in the text.
    /// </summary>
    static bool TryColor(string v, out Color c)
    {
        if (named.TryGetValue(v, out c)) return true;
        var hex = v.TrimStart('#');
        if (v.StartsWith('#') && (hex.Length == 6 || hex.Length == 8) && hex.All(Uri.IsHexDigit))
        {
            c = Color.FromHex(hex);
            return true;
        }
        c = default;
        return false;
    }

    enum Kind { Word, Space, Newline }
    readonly record struct Token(Kind kind, List<StyledRun> parts);

    static List<Token> Tokenize(List<StyledRun> runs)
    {
        var tokens = new List<Token>();
        // Outlives the run loop so that the next run can continue an open word; null makes the
        // next piece start a new token.
        List<StyledRun>? word = null;
        foreach (var run in runs)
        {
            var s = run.text;
            int i = 0;
            while (i < s.Length)
            {
                char ch = s[i];
                if (ch == '\n')
                {
                    word = null;
                    tokens.Add(new Token(Kind.Newline, new()));
                    i++;
                    continue;
                }
                // Skipped without closing the word, so "\r\n" counts as one newline.
                if (ch == '\r') { i++; continue; }
                bool space = ch == ' ' || ch == '\t';
                int j = i;
                while (j < s.Length && s[j] != '\n' && s[j] != '\r' && ((s[j] == ' ' || s[j] == '\t') == space)) j++;
                var piece = new StyledRun(s[i..j].Replace('\t', ' '), run.bold, run.color);
                if (space)
                {
                    word = null;
                    tokens.Add(new Token(Kind.Space, new() { piece }));
                }
                else
                {
                    // A word may change style midway ("<b>God</b>'s"): it still wraps as one.
                    if (word == null) { word = new(); tokens.Add(new Token(Kind.Word, word)); }
                    word.Add(piece);
                }
                i = j;
            }
        }
        return tokens;
    }

    /// <summary>Lays the runs out at <paramref name="size"/>, wrapping at <paramref name="maxWidth"/> when given.</summary>
    public static TextLayout Build(List<StyledRun> runs, float size, float lineSpacing, float? maxWidth, Measure measure)
    {
        var layout = new TextLayout { fontSize = size };
        float gh = measure(" ", size, false).Y;
        layout.glyphHeight = gh > 0 ? gh : size;
        // The factor covers the whole line: glyph height 40 with spacing 1 gives 46.
        layout.lineHeight = layout.glyphHeight * LineGap * lineSpacing;
        if (runs.Count == 0 || size <= 0) return layout;

        var line = new TextLine();
        bool lineFromWrap = false;
        // Spaces wait here until a word follows; at a line's end they are discarded and add
        // nothing to its width.
        var pendingSpaces = new List<StyledRun>();

        void Add(StyledRun part, float w)
        {
            var runs2 = line.runs;
            if (runs2.Count > 0)
            {
                var last = runs2[^1];
                if (last.bold == part.bold && last.color == part.color)
                {
                    // Merging same-styled neighbours keeps the first one's x and only widens it,
                    // so a plain line ends up as a single run.
                    runs2[^1] = last with { text = last.text + part.text, width = last.width + w };
                    line.width += w;
                    return;
                }
            }
            runs2.Add(new PlacedRun(part.text, part.bold, part.color, line.width, w));
            line.width += w;
        }
        void EndLine(bool byWrap)
        {
            // Added even when it has no runs, which is how consecutive newlines yield blank lines.
            layout.lines.Add(line);
            line = new TextLine();
            lineFromWrap = byWrap;
            pendingSpaces.Clear();
        }
        float W(StyledRun p) => measure(p.text, size, p.bold).X;

        foreach (var tok in Tokenize(runs))
        {
            switch (tok.kind)
            {
                case Kind.Newline:
                    EndLine(false);
                    break;
                case Kind.Space:
                    if (line.runs.Count == 0 && lineFromWrap) break; // a wrapped line starts at its word
                    pendingSpaces.AddRange(tok.parts);
                    break;
                case Kind.Word:
                    float spaceW = pendingSpaces.Sum(W);
                    float wordW = tok.parts.Sum(W);
                    // With a limit of 100, a line at 60, a space of 10 and a word of 40 reach 110,
                    // so the word moves down. The first word on a line never wraps, which would
                    // only leave an empty line above it. The 0.01 absorbs rounding.
                    if (maxWidth is float mw && line.runs.Count > 0 && line.width + spaceW + wordW > mw + 0.01f)
                    {
                        EndLine(true);
                        spaceW = 0;
                    }
                    foreach (var sp in pendingSpaces) Add(sp, W(sp));
                    pendingSpaces.Clear();
                    if (maxWidth is float mw2 && wordW > mw2 + 0.01f && line.width + wordW > mw2 + 0.01f)
                    {
                        // Longer than the whole width: break it between letters.
                        foreach (var part in tok.parts)
                            foreach (var ch in part.text)
                            {
                                var one = part with { text = ch.ToString() };
                                float cw = W(one);
                                // Letters of width 20 in a limit of 100 break after every fifth.
                                // Requiring a run on the line gives each line at least one letter,
                                // even at width zero. The last piece's line stays open for the
                                // next word.
                                if (line.runs.Count > 0 && line.width + cw > mw2 + 0.01f) EndLine(true);
                                Add(one, cw);
                            }
                    }
                    else
                        foreach (var part in tok.parts) Add(part, W(part));
                    break;
            }
        }
        // Text ending in a newline gets a final empty line, and text of spaces alone gets one line
        // of zero width.
        if (line.runs.Count > 0 || pendingSpaces.Count > 0 || layout.lines.Count > 0)
            layout.lines.Add(line); // trailing spaces are dropped, as at a wrap
        return layout;
    }

    /// <summary>A stand-in for a font when no painter is known yet (tests, before the first frame).</summary>
    public static Vector2 ApproximateMeasure(string text, float size, bool bold) =>
        new(text.Length * size * (bold ? 0.55f : 0.5f), size);
}
