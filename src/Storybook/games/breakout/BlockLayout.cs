using System.Numerics;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// Lays the verse's words out as a wall of blocks that reads like the verse: left to right, row under row, each
/// block as wide as its word needs, full rows stretched to the field's width. Positions are in screen terms
/// (x to the right, y up the field) around the field's centre line.
/// </summary>
public static class BlockLayout
{
    public const float RowHeight = 2.2f, RowGap = 0.55f, BlockGap = 0.55f;
    public const float TextHeight = 1.35f, Padding = 1.6f, MinWidth = 4.2f;

    /// <summary>
    /// About how wide a word of bold letters <paramref name="height"/> tall is drawn (3D text is measured by no font
    /// while the scene is built): narrow letters, wide ones and capitals count apart.
    /// </summary>
    public static float TextWidth(string word, float height)
    {
        float em = 0;
        foreach (char c in word)
            em += c switch
            {
                'i' or 'l' or 'j' or '.' or ',' or ';' or ':' or '\'' or '!' or '|' => 0.34f,
                'f' or 't' or 'r' or 'I' or '-' => 0.47f,
                'm' or 'w' or 'M' or 'W' => 1.0f,
                _ when char.IsUpper(c) => 0.76f,
                _ => 0.68f,
            };
        return em * height;
    }

    /// <summary>One block's place: its centre, its width and its row (0 at the top).</summary>
    public readonly record struct Slot(Vector2 centre, float width, int row);

    /// <summary>
    /// The places of up to <paramref name="maxBlocks"/> blocks: one per word, then blank ones until there are at
    /// least <paramref name="minBlocks"/>. The top row's centre is at <paramref name="top"/>.
    /// </summary>
    public static List<Slot> Lay(IReadOnlyList<string> words, float fieldWidth, float top, int minBlocks, int maxBlocks)
    {
        int count = Math.Min(maxBlocks, Math.Max(minBlocks, words.Count));
        var widths = new List<float>(count);
        for (int i = 0; i < count; i++)
        {
            string w = i < words.Count ? words[i] : "";
            widths.Add(Math.Clamp(TextWidth(w, TextHeight) + Padding, MinWidth, fieldWidth));
        }

        // greedy rows
        var rows = new List<(int from, int to)>();
        int start = 0;
        float used = 0;
        for (int i = 0; i < count; i++)
        {
            float need = (i == start ? 0 : BlockGap) + widths[i];
            if (i > start && used + need > fieldWidth)
            {
                rows.Add((start, i));
                start = i;
                used = widths[i];
            }
            else used += need;
        }
        if (count > start) rows.Add((start, count));

        var slots = new List<Slot>(count);
        for (int r = 0; r < rows.Count; r++)
        {
            var (from, to) = rows[r];
            float sum = 0;
            for (int i = from; i < to; i++) sum += widths[i];
            float gaps = BlockGap * (to - from - 1);
            // rows are stretched to the full width, except a short last row, which is centred
            bool stretch = r < rows.Count - 1 || sum + gaps > fieldWidth * 0.6f;
            float scale = stretch ? (fieldWidth - gaps) / sum : 1f;
            float x = -(sum * scale + gaps) / 2;
            float y = top - r * (RowHeight + RowGap);
            for (int i = from; i < to; i++)
            {
                float w = widths[i] * scale;
                slots.Add(new Slot(new Vector2(x + w / 2, y), w, r));
                x += w + BlockGap;
            }
        }
        return slots;
    }
}
