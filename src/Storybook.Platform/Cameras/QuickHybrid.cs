using System.Runtime.Intrinsics;
using ZXing.Common;

namespace Storybook.Platform.Cameras;

/// <summary>
/// The hybrid binariser's rule (8×8 blocks; a block's black point its mean, or for a flat block half its
/// darkest value unless its neighbours' is lower; each pixel against the mean black point of the 5×5 blocks
/// around its own), computed over a grey array directly and packed a row of words at a time: the same matrix,
/// in a third of the time.
/// </summary>
static class QuickHybrid
{
    const int Block = 8, MinRange = 24;

    public static unsafe BitMatrix? Binarize(byte[] luminance, int width, int height)
    {
        // small pictures get the global rule in the original; the camera's frames are never that small
        if (width < 40 || height < 40 || luminance.Length < width * height) return null;
        fixed (byte* lum = luminance)
        {
            int subW = (width + Block - 1) / Block, subH = (height + Block - 1) / Block;
            int maxY = height - Block, maxX = width - Block;
            var black = new int[subH * subW];
            for (int y = 0; y < subH; y++)
            {
                int yo = Math.Min(y * Block, maxY);
                for (int x = 0; x < subW; x++)
                {
                    int xo = Math.Min(x * Block, maxX);
                    int sum = 0, min = 255, max = 0;
                    for (int yy = 0, off = yo * width + xo; yy < Block; yy++, off += width)
                    {
                        for (int xx = 0; xx < Block; xx++)
                        {
                            int p = lum[off + xx];
                            sum += p;
                            if (p < min) min = p;
                            if (p > max) max = p;
                        }
                        // once the block is known to have contrast, the rest of its rows only add to the sum
                        if (max - min > MinRange)
                        {
                            for (yy++, off += width; yy < Block; yy++, off += width)
                                for (int xx = 0; xx < Block; xx++) sum += lum[off + xx];
                            break;
                        }
                    }
                    int average = sum >> 6;
                    if (max - min <= MinRange)
                    {
                        average = min / 2;
                        if (y > 0 && x > 0)
                        {
                            int neighbours = (black[(y - 1) * subW + x] + 2 * black[y * subW + x - 1] + black[(y - 1) * subW + x - 1]) / 4;
                            if (min < neighbours) average = neighbours;
                        }
                    }
                    black[y * subW + x] = average;
                }
            }
            var matrix = new BitMatrix(width, height);
            var row = new BitArray(width);
            var thresholds = new int[width];
            var limits = new byte[width + 32];
            for (int y = 0; y < subH; y++)
            {
                int yo = Math.Min(y * Block, maxY);
                int top = Math.Clamp(y, 2, subH - 3);
                // the last column and row of blocks overlap the ones before, but each pair shares one 5×5
                // neighbourhood and so one threshold: the overlap is set alike either way
                for (int x = 0; x < subW; x++)
                {
                    int left = Math.Clamp(x, 2, subW - 3), sum = 0;
                    for (int z = -2; z <= 2; z++)
                    {
                        int o = (top + z) * subW + left;
                        sum += black[o - 2] + black[o - 1] + black[o] + black[o + 1] + black[o + 2];
                    }
                    int t = sum / 25, xo = Math.Min(x * Block, maxX);
                    for (int xx = 0; xx < Block; xx++) thresholds[xo + xx] = t;
                }
                for (int i = 0; i < width; i++) limits[i] = (byte)Math.Clamp(thresholds[i], 0, 255);
                for (int yy = 0; yy < Block; yy++)
                {
                    int py = yo + yy, off = py * width;
                    var bits = row.Array;
                    System.Array.Clear(bits);
                    int px = 0;
                    fixed (byte* lim = limits)
                        for (; px + 32 <= width; px += 32)
                        {
                            var v = Vector256.Load(lum + off + px);
                            var t = Vector256.Load(lim + px);
                            bits[px >> 5] = (int)Vector256.LessThanOrEqual(v, t).ExtractMostSignificantBits();
                        }
                    for (; px < width; px++)
                        if (lum[off + px] <= thresholds[px]) bits[px >> 5] |= 1 << (px & 31);
                    matrix.setRow(py, row);
                }
            }
            return matrix;
        }
    }
}
