namespace Storybook.Platform.Rendering;

/// <summary>
/// Makes a smaller copy of an RGBA picture, each new pixel the average of the area it covers. Colours are
/// weighted by their opacity, so clear pixels do not darken or tint the edges of what they border; a pixel
/// left wholly clear keeps the plain average colour, which the filter blends in at those edges.
/// </summary>
internal static class PictureReduction
{
    /// <summary>Writes the <paramref name="toWidth"/> × <paramref name="toHeight"/> copy (no larger than the picture) into <paramref name="into"/>.</summary>
    public static void Reduce(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> into, int toWidth, int toHeight)
    {
        if (toWidth <= 0 || toHeight <= 0 || toWidth > width || toHeight > height) throw new ArgumentOutOfRangeException(nameof(toWidth));
        if (rgba.Length < width * height * 4 || into.Length < toWidth * toHeight * 4) throw new ArgumentException("buffer too small");
        const int Channels = 7; // r, g, b weighted by opacity; opacity; r, g, b plain
        float sx = (float)width / toWidth, sy = (float)height / toHeight;
        var row = new float[toWidth * Channels];
        var sum = new float[toWidth * Channels];
        float area = sx * sy;
        int oy = 0;
        for (int y = 0; y < height && oy < toHeight; y++)
        {
            Array.Clear(row);
            var line = rgba.Slice(y * width * 4, width * 4);
            int ox = 0;
            for (int x = 0; x < width && ox < toWidth; x++)
            {
                float r = line[x * 4], g = line[x * 4 + 1], b = line[x * 4 + 2], a = line[x * 4 + 3];
                float x1 = x + 1;
                while (ox < toWidth)
                {
                    float end = (ox + 1) * sx;
                    float part = MathF.Min(x1, end) - MathF.Max(x, ox * sx);
                    if (part > 0)
                    {
                        int o = ox * Channels;
                        float pa = part * a;
                        row[o] += pa * r; row[o + 1] += pa * g; row[o + 2] += pa * b; row[o + 3] += pa;
                        row[o + 4] += part * r; row[o + 5] += part * g; row[o + 6] += part * b;
                    }
                    if (end <= x1) ox++; else break;
                }
            }
            float y1 = y + 1;
            while (oy < toHeight)
            {
                float end = (oy + 1) * sy;
                float part = MathF.Min(y1, end) - MathF.Max(y, oy * sy);
                if (part > 0) for (int i = 0; i < sum.Length; i++) sum[i] += part * row[i];
                if (end > y1) break;
                Emit(sum, into.Slice(oy * toWidth * 4, toWidth * 4), area);
                Array.Clear(sum);
                oy++;
            }
        }
        if (oy < toHeight) Emit(sum, into.Slice(oy * toWidth * 4, toWidth * 4), area); // the last row, short by rounding
    }

    static void Emit(float[] sum, Span<byte> line, float area)
    {
        for (int x = 0, o = 0; x < line.Length / 4; x++, o += 7)
        {
            float weight = sum[o + 3];
            float a = weight / area;
            bool clear = a < 0.5f;
            line[x * 4] = ToByte(clear ? sum[o + 4] / area : sum[o] / weight);
            line[x * 4 + 1] = ToByte(clear ? sum[o + 5] / area : sum[o + 1] / weight);
            line[x * 4 + 2] = ToByte(clear ? sum[o + 6] / area : sum[o + 2] / weight);
            line[x * 4 + 3] = ToByte(a);
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
