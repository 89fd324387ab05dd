/*
 * Paints the layers of a picture's background straight onto the caller's canvas. A method
 * typically takes the picture's rectangle, turns shares of its height into canvas positions,
 * builds paths with the helpers of Shapes, paints them and disposes them. Nothing is kept between
 * calls, so the order of calls is the depth: whatever is painted later covers what is already
 * there. The scattering methods draw their numbers from the Seeded the caller passes in, and each
 * draw moves it on, so adding, dropping or reordering a draw shifts everything placed afterwards
 * with the same generator. Nothing is clipped here, and several shapes run past the rectangle on
 * purpose.
 */
using SkiaSharp;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>
/// Backgrounds of the picture pages, built from layers (sky, hills, water, walls) and seeded scatterings of small
/// shapes: plenty of distinct edges and corners for the tracker, and something to look at for the child.
/// </summary>
public static class Scenery
{
    public static void Sky(SKCanvas c, SKRect a, SKColor top, SKColor bottom, float until = 1)
    {
        // The gradient ends where the rectangle ends, so the bottom colour is reached in full at
        // the lower edge of the sky. With a height of 1000 and until at 0.6, both stop 600 below
        // the top.
        using var p = Vertical(a.Top, a.Top + a.Height * until, top, bottom);
        c.DrawRect(a.Left, a.Top, a.Width, a.Height * until, p);
    }

    public static void Clouds(SKCanvas c, SKRect a, Seeded r, int count, float yFrom, float yTo, SKColor? colour = null)
    {
        for (int i = 0; i < count; i++)
        {
            float w = r.Range(140, 260);
            // Each cloud gets its own column and is nudged up to 40 either way, which spreads the
            // clouds without a visible grid. A width of 1200 and a count of 4 give centres at 150,
            // 450, 750 and 1050 before the nudge.
            float x = a.Left + (i + 0.5f) * a.Width / count + r.Range(-40, 40);
            using var cl = Cloud(x, a.Top + a.Height * r.Range(yFrom, yTo), w);
            Sticker(c, cl, colour ?? C.White, 4);
        }
    }

    public static void StarField(SKCanvas c, SKRect a, Seeded r, int count, float until)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + r.Range(0, a.Height * until), s = r.Range(6, 20);
            // The star takes one more number from the generator, for its turn, than the sparkle
            // does, so changing the 0.5 also moves the stars that follow.
            using var p = r.Next() < 0.5f ? Star(x, y, s, s * 0.45f, 5, r.Range(0, 1)) : Sparkle(x, y, s);
            Solid(c, p, r.Next() < 0.7f ? C.Yellow : C.White);
        }
        // One paint serves all the small dots, two for each large star, and they go on top of the
        // large ones.
        using var dot = Fill(C.White.A(0.8f));
        for (int i = 0; i < count * 2; i++) c.DrawCircle(a.Left + r.Range(0, a.Width), a.Top + r.Range(0, a.Height * until), r.Range(1.5f, 3.5f), dot);
    }

    /// <summary>A rolling hill line across the picture from height <paramref name="y"/> (share of the picture) down.</summary>
    public static SKPath Hill(SKRect a, Seeded r, float y, float amplitude, int bumps)
    {
        using var b = new SKPathBuilder();
        float baseY = a.Top + a.Height * y;
        // The outline starts 10 outside the left edge and 10 below the bottom, so the navy line
        // that Sticker draws along the sides and base falls outside the picture and only the crest
        // shows it.
        b.MoveTo(a.Left - 10, a.Bottom + 10);
        b.LineTo(a.Left - 10, baseY);
        // The 20 covers the overhang on both sides, so the last bump ends exactly at a.Right + 10.
        // Bumps must be at least 1: with none the loop is skipped and the path shrinks to a
        // triangle.
        float step = (a.Width + 20) / bumps;
        for (int i = 0; i < bumps; i++)
        {
            float x0 = a.Left - 10 + i * step;
            // A quadratic curve rises only halfway to its control point. With an amplitude of 100
            // the control lies 40 to 120 above the base line, so between level ends the crest
            // rises 20 to 60. The joints wander up to 30 either way, which keeps the bumps uneven.
            b.QuadTo(x0 + step / 2, baseY - amplitude * r.Range(0.4f, 1.2f), x0 + step, baseY + r.Range(-amplitude, amplitude) * 0.3f);
        }
        b.LineTo(a.Right + 10, a.Bottom + 10);
        b.Close();
        // The caller owns the returned path and must dispose it, as Hills does.
        return b.Detach();
    }

    public static void Hills(SKCanvas c, SKRect a, Seeded r, float y, float amplitude, int bumps, SKColor colour)
    {
        using var h = Hill(a, r, y, amplitude, bumps);
        Sticker(c, h, colour, 5);
    }

    /// <summary>Grass tufts, flowers and pebbles scattered over a band of the picture.</summary>
    public static void Meadow(SKCanvas c, SKRect a, Seeded r, float yFrom, float yTo, int count, SKColor grass)
    {
        var flowerColours = new[] { C.Red, C.Yellow, C.Pink, C.White, C.Purple };
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + a.Height * r.Range(yFrom, yTo);
            // One number decides the kind: below 0.55 a grass tuft, from there to 0.85 a flower,
            // the rest a pebble, so about 55, 30 and 15 in a hundred.
            float kind = r.Next();
            if (kind < 0.55f)
            {
                float s = r.Range(10, 22);
                // A single zigzag makes three blades whose feet stand on y. With s at 20 the tips
                // are 26, 32 and 20 above it. The path is open and is stroked, not filled.
                using var tuft = Svg($"M{x - s} {y} L{x - s * 0.5f} {y - s * 1.3f} L{x} {y} L{x + s * 0.3f} {y - s * 1.6f} L{x + s * 0.7f} {y} L{x + s * 1.1f} {y - s}");
                Stroke(c, tuft, grass.Shade(-0.3f), 4);
            }
            else if (kind < 0.85f)
            {
                var col = r.Pick(flowerColours);
                float s = r.Range(6, 10);
                // Five petals sit 72 degrees apart on a circle of radius s. Neighbouring centres
                // are about 1.18 s apart and each petal is 1.4 s wide, so they overlap; the gold
                // centre follows last to cover where they meet.
                for (int p = 0; p < 5; p++)
                    using (var petal = Circle(x + s * MathF.Cos(p * MathF.Tau / 5), y + s * MathF.Sin(p * MathF.Tau / 5), s * 0.7f)) Sticker(c, petal, col, 2);
                using (var centre = Circle(x, y, s * 0.55f)) Solid(c, centre, C.Gold);
            }
            else
            {
                using var pebble = Oval(x, y, r.Range(8, 18), r.Range(5, 10));
                Sticker(c, pebble, C.Stone.Shade(r.Range(-0.1f, 0.2f)), 3);
            }
        }
    }

    /// <summary>Rows of waves from <paramref name="yFrom"/> to the bottom.</summary>
    public static void Sea(SKCanvas c, SKRect a, Seeded r, float yFrom, SKColor water, int rows = 6)
    {
        float top = a.Top + a.Height * yFrom;
        using (var p = Vertical(top, a.Bottom, water.Shade(0.15f), water.Shade(-0.25f))) c.DrawRect(a.Left, top, a.Width, a.Bottom - top, p);
        float rowH = (a.Bottom - top) / rows;
        for (int row = 0; row < rows; row++)
        {
            // Each row has its own wavelength w and starts up to one wave left of the picture, so
            // the crests of neighbouring rows don't line up.
            float y = top + row * rowH + rowH * 0.4f, w = r.Range(50, 80), off = r.Range(0, w);
            using var b = new SKPathBuilder();
            b.MoveTo(a.Left - off, y);
            // One pass adds one wave: a rise with its control 14 above the line, so 7 at the
            // crest, then a dip of 5. Running on to a.Right + w leaves no gap at the right edge.
            for (float x = a.Left - off; x < a.Right + w; x += w) { b.QuadTo(x + w / 4, y - 14, x + w / 2, y); b.QuadTo(x + w * 0.75f, y + 10, x + w, y); }
            using var wave = b.Detach();
            Stroke(c, wave, C.White.A(0.75f), 5);
        }
        // The glints number 30 whatever the rows, and are spread over the whole height of the
        // water.
        for (int i = 0; i < 30; i++)
            using (var sp = Sparkle(a.Left + r.Range(0, a.Width), top + r.Range(0, a.Bottom - top), r.Range(5, 10))) Solid(c, sp, C.White.A(0.8f));
    }

    public static void Bricks(SKCanvas c, SKRect a, Seeded r, SKColor brick, float until = 1)
    {
        // These are the spacings of the bricks, not their sizes. Each brick is inset by 4 on all
        // sides, which leaves 8 of mortar between neighbours.
        float bw = 110, bh = 52;
        float bottom = a.Top + a.Height * until;
        // The mortar is laid first as one dark sheet, and the bricks then leave it showing in the
        // gaps.
        using (var mortar = Fill(brick.Shade(-0.35f))) c.DrawRect(a.Left, a.Top, a.Width, bottom - a.Top, mortar);
        int row = 0;
        // Odd rows begin half a brick, 55, further left to give the bond. Bricks are drawn whole,
        // so the last row can reach below the until line; paint whatever belongs there afterwards.
        for (float y = a.Top; y < bottom; y += bh, row++)
            for (float x = a.Left - (row % 2) * bw / 2; x < a.Right; x += bw)
            {
                using var b = Round(x + 4, y + 4, x + bw - 4, y + bh - 4, 8);
                Solid(c, b, brick.Shade(r.Range(-0.12f, 0.15f)));
                // Roughly three bricks in ten get a crack. It starts 8 below the top of the cell
                // and runs down 14 and then 12, ending at 34 of 52, so it stays within the brick's
                // height.
                if (r.Next() < 0.3f) using (var crack = Svg($"M{x + r.Range(20, 80)} {y + 8} l{r.Range(-10, 10)} 14 l{r.Range(-8, 12)} 12")) Stroke(c, crack, brick.Shade(-0.4f), 3);
            }
    }

    public static void Bubbles(SKCanvas c, SKRect a, Seeded r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + r.Range(0, a.Height), s = r.Range(6, 22);
            using var b = Circle(x, y, s);
            // Only the rim is drawn, so the water shows through. The small shine sits up and to
            // the left, well inside the rim.
            Stroke(c, b, C.White.A(0.85f), 3);
            using var shine = Circle(x - s * 0.35f, y - s * 0.35f, s * 0.25f);
            Solid(c, shine, C.White.A(0.85f));
        }
    }

    public static void Seaweed(SKCanvas c, SKRect a, Seeded r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + (i + 0.5f) * a.Width / count + r.Range(-20, 20), h = r.Range(120, 300), sway = r.Range(20, 40);
            // The two control points pull to opposite sides at one third and two thirds of the
            // height, which bends the stalk into an S whose foot and tip share the same x.
            using var w = Svg($"M{x} {a.Bottom} C{x - sway} {a.Bottom - h / 3} {x + sway} {a.Bottom - h * 2 / 3} {x} {a.Bottom - h}");
            // The outline is made by stroking twice: navy at 20, then the colour at 13, which
            // leaves 3.5 of navy on each side. Sticker would fill the open curve instead.
            Stroke(c, w, C.Navy, 20); Stroke(c, w, r.Next() < 0.5f ? C.Green : C.Teal, 13);
        }
    }

    /// <summary>Little round houses and roofs along a hill: a town far away.</summary>
    public static void Town(SKCanvas c, SKRect a, Seeded r, float y, int count, SKColor wall)
    {
        for (int i = 0; i < count; i++)
        {
            // Houses stand at even steps between margins of 60 and grow rightwards from x. A width
            // of 1240 and a count of 8 give a step of 140, against houses 50 to 80 wide.
            float x = a.Left + 60 + i * (a.Width - 120) / count + r.Range(-10, 10), w = r.Range(50, 80), h = r.Range(40, 70);
            float by = a.Top + a.Height * y + r.Range(-10, 10);
            using var house = Rect(x, by - h, x + w, by);
            Sticker(c, house, wall.Shade(r.Range(-0.1f, 0.15f)), 3);
            // The dome is centred on the top edge of the wall, so its lower half hangs over the
            // front. With w at 80 and h at 40 it comes down 24, which is why the door and window
            // are painted after it.
            if (r.Next() < 0.5f) using (var dome = Oval(x + w / 2, by - h, w * 0.35f, w * 0.3f)) Sticker(c, dome, wall.Shade(-0.15f), 3);
            using var door = Round(x + w * 0.4f, by - h * 0.45f, x + w * 0.6f, by, 4);
            Solid(c, door, C.Navy.Shade(0.2f));
            using var win = Rect(x + w * 0.12f, by - h * 0.8f, x + w * 0.3f, by - h * 0.6f);
            Solid(c, win, C.Yellow);
        }
    }

    public static void Rain(SKCanvas c, SKRect a, Seeded r, int count, float until)
    {
        for (int i = 0; i < count; i++)
        {
            // The limit set by until applies to the pointed tip; the drop itself hangs 20 below
            // it.
            float x = a.Left + r.Range(0, a.Width), y = a.Top + r.Range(0, a.Height * until);
            using var drop = Svg($"M{x} {y} C{x - 7} {y + 12} {x - 7} {y + 20} {x} {y + 20} C{x + 7} {y + 20} {x + 7} {y + 12} {x} {y} Z");
            Sticker(c, drop, C.Sky, 2.5f);
        }
    }

    public static void Crowd(SKCanvas c, SKRect a, Seeded r, float yFrom, float yTo, int count)
    {
        var robes = new[] { C.Red, C.Blue, C.Orange, C.Purple, C.Teal, C.Pink, C.Gold };
        for (int i = 0; i < count; i++)
        {
            // The margin of 20 keeps the bodies, at most 16 to either side plus their outline,
            // inside the picture.
            float x = a.Left + r.Range(20, a.Width - 20), y = a.Top + a.Height * r.Range(yFrom, yTo), s = r.Range(10, 16);
            using var body = Round(x - s, y, x + s, y + s * 2.2f, s * 0.8f);
            Sticker(c, body, r.Pick(robes), 2.5f);
            // The head goes on after the body and overlaps its top. With s at 10 the body runs
            // from y down to y + 22 and the head from y - 10 to y + 4.
            using var head = Circle(x, y - s * 0.3f, s * 0.7f);
            Sticker(c, head, r.Next() < 0.5f ? C.Skin : C.SkinDark, 2.5f);
        }
    }

    public static void Reeds(SKCanvas c, SKRect a, Seeded r, float y, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The foot lands between 20 above and 30 below the given height, so the reeds don't
            // stand in a ruled line.
            float x = a.Left + r.Range(0, a.Width), h = r.Range(60, 140), by = a.Top + a.Height * y + r.Range(-20, 30);
            using var stem = Svg($"M{x} {by} Q{x + r.Range(-15, 15)} {by - h / 2} {x + r.Range(-10, 10)} {by - h}");
            Stroke(c, stem, C.Green.Shade(-0.35f), 5);
            if (r.Next() < 0.5f) using (var top = Oval(x, by - h + 4, 6, 18)) Sticker(c, top, C.Wood.Shade(-0.2f), 2);
        }
    }

    public static void Shells(SKCanvas c, SKRect a, Seeded r, float yFrom, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + a.Height * r.Range(yFrom, 0.98f), s = r.Range(10, 18);
            // The arc's radius is half the distance between its ends, so it is exactly a half
            // circle, bulging upwards; closing the path gives the flat base.
            using var sh = Svg($"M{x - s} {y} A{s} {s} 0 0 1 {x + s} {y} Z");
            Sticker(c, sh, r.Next() < 0.5f ? C.Pink : C.Cream, 2.5f);
            // The slanting ribs go 0.7 s along both axes, a length of about 0.99 s, so all three
            // ribs end at the rim.
            using var ribs = Svg($"M{x} {y} L{x} {y - s} M{x} {y} L{x - s * 0.7f} {y - s * 0.7f} M{x} {y} L{x + s * 0.7f} {y - s * 0.7f}");
            Stroke(c, ribs, C.Navy.A(0.6f), 2);
        }
    }

    public static void Pyramids(SKCanvas c, SKRect a, float y)
    {
        float by = a.Top + a.Height * y;
        // Each pair is the centre and the height. The positions are fixed distances from the left
        // edge and don't stretch with the picture's width.
        foreach (var (x, h) in new[] { (a.Left + 140f, 150f), (a.Left + 300f, 210f), (a.Left + 450f, 120f) })
        {
            // Half the base equals the height, so the sides slope at 45 degrees. The course lines
            // below rely on this.
            using var p = Poly(P(x - h, by), P(x, by - h), P(x + h, by));
            Sticker(c, p, C.Sand, 4);
            using var shade = Poly(P(x, by - h), P(x + h, by), P(x + h * 0.2f, by));
            Solid(c, shade, C.Sand.Shade(-0.15f));
            // At a given depth below the tip the pyramid is that far wide on each side. With h at
            // 150 and i at 2 the line lies 60 below the tip and runs from x - 60 to x + 60, just
            // meeting both slopes.
            for (int i = 1; i < 5; i++) using (var l = Svg($"M{x - h * i / 5f} {by - h + h * i / 5f} L{x + h * i / 5f} {by - h + h * i / 5f}")) Stroke(c, l, C.Wood.A(0.5f), 2);
        }
    }

    public static void Crosses(SKCanvas c, SKRect a, float x, float y)
    {
        // Each pair is a sideways offset and a scale. The scale shrinks the cross but not the
        // offset, so the outer two are 63 tall beside the middle one's 90.
        foreach (var (dx, s) in new[] { (-70f, 0.7f), (0f, 1f), (70f, 0.7f) })
        {
            float cx = a.Left + a.Width * x + dx, by = a.Top + a.Height * y;
            using var cr = Union(Rect(cx - 5 * s, by - 90 * s, cx + 5 * s, by), Rect(cx - 28 * s, by - 70 * s, cx + 28 * s, by - 60 * s));
            Solid(c, cr, C.Navy.Shade(0.15f));
        }
    }

    /// <summary>
    /// Built from back to front: wall, planks, roof, thatch, straw, posts. The side margins are
    /// fixed at 120 while the heights are shares of the picture, so the proportions change with its
    /// shape.
    /// </summary>
    public static void Stable(SKCanvas c, SKRect a)
    {
        float l = a.Left + 120, r = a.Right - 120, top = a.Top + a.Height * 0.38f, b = a.Top + a.Height * 0.86f;
        using (var back = Rect(l, top, r, b)) Sticker(c, back, C.Wood.Shade(-0.25f), 5);
        for (float x = l + 40; x < r; x += 60) using (var plank = Svg($"M{x} {top} L{x} {b}")) Stroke(c, plank, C.Wood.Shade(-0.45f), 4);
        using (var roof = Poly(P(l - 70, top + 20), P((l + r) / 2, top - 160), P(r + 70, top + 20))) Sticker(c, roof, C.Wood.Shade(0.1f), 6);
        using (var thatch = Poly(P(l - 40, top + 4), P((l + r) / 2, top - 130), P(r + 40, top + 4))) Sticker(c, thatch, C.Gold, 4);
        for (int i = 0; i < 24; i++)
        {
            // Dividing by 23 makes the 24 straws include both ends of the thatch, l - 40 and r +
            // 40.
            float f = i / 23f, x0 = l - 40 + (r - l + 80) * f;
            // The top of each straw keeps 0.3 of its foot's distance from the middle. The thatch
            // is 134 tall and the straws rise 94, where about 0.3 of its width is left, so the
            // outermost straws follow its slopes.
            using var straw = Svg($"M{x0} {top + 4} L{(l + r) / 2 + (x0 - (l + r) / 2) * 0.3f} {top - 90}");
            Stroke(c, straw, C.Wood.Shade(-0.1f), 3);
        }
        // The posts come last because the eaves hang 20 below the top of the wall and the posts
        // have to stand in front of them.
        foreach (var x in new[] { l, r }) using (var post = Rect(x - 14, top, x + 14, b)) Sticker(c, post, C.Wood, 4);
    }

    public static void Fields(SKCanvas c, SKRect a, Seeded r, float yFrom)
    {
        float top = a.Top + a.Height * yFrom;
        var cols = new[] { C.Gold, C.Grass, C.Yellow, C.Green.Shade(0.2f) };
        float h = (a.Bottom - top) / 5;
        for (int i = 0; i < 5; i++)
        {
            // Each band reaches down to the bottom of the picture and the next one covers its
            // lower part, so the bands must be painted from the top down. The curved upper edge
            // thus shows no gap.
            using var band = Svg($"M{a.Left - 10} {top + i * h + 20} Q{a.MidX} {top + i * h - 20} {a.Right + 10} {top + i * h + 10} L{a.Right + 10} {a.Bottom + 10} L{a.Left - 10} {a.Bottom + 10} Z");
            // Four colours serve five bands, so the fifth is gold again, like the first.
            Sticker(c, band, cols[i % cols.Length], 4);
            for (int k = 0; k < 18; k++)
            {
                float x = a.Left + r.Range(0, a.Width), y = top + i * h + r.Range(30, h);
                using var s = Svg($"M{x} {y} l-6 -18 M{x} {y} l0 -22 M{x} {y} l6 -18");
                Stroke(c, s, cols[i % cols.Length].Shade(-0.35f), 3);
            }
        }
    }

    public static void Rocks(SKCanvas c, SKRect a, Seeded r, float yFrom, float yTo, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + a.Height * r.Range(yFrom, yTo), s = r.Range(20, 50);
            // Two curves form a lopsided dome, and closing the path gives a flat base on y.
            using var rock = Svg($"M{x - s} {y} C{x - s} {y - s * 0.8f} {x - s * 0.2f} {y - s} {x + s * 0.3f} {y - s * 0.8f} C{x + s} {y - s * 0.6f} {x + s} {y - s * 0.1f} {x + s} {y} Z");
            Sticker(c, rock, C.Stone.Shade(r.Range(-0.15f, 0.1f)), 4);
        }
    }

    public static void Bushes(SKCanvas c, SKRect a, Seeded r, float yFrom, float yTo, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = a.Left + r.Range(0, a.Width), y = a.Top + a.Height * r.Range(yFrom, yTo), s = r.Range(30, 60);
            // The three circles are merged so that the navy outline runs only round the outside;
            // stickers drawn one by one would show lines inside the bush.
            using var bush = Union(Circle(x - s * 0.5f, y, s * 0.55f), Circle(x + s * 0.5f, y, s * 0.55f), Circle(x, y - s * 0.35f, s * 0.65f));
            Sticker(c, bush, C.Green.Shade(r.Range(-0.2f, 0.05f)), 4);
            for (int b = 0; b < 3; b++) using (var berry = Circle(x + r.Range(-s * 0.6f, s * 0.6f), y + r.Range(-s * 0.5f, 0), 5)) Solid(c, berry, C.Red);
        }
    }

    public static void Rays(SKCanvas c, SKPoint centre, int count, float length, SKColor colour)
    {
        for (int i = 0; i < count; i++)
        {
            // Each turn share is half ray, half gap. With a count of 12 a share is 30 degrees and
            // the ray takes the first 15.
            float a0 = i * MathF.Tau / count, a1 = a0 + MathF.Tau / count / 2;
            using var ray = Poly(centre, P(centre.X + length * MathF.Cos(a0), centre.Y + length * MathF.Sin(a0)), P(centre.X + length * MathF.Cos(a1), centre.Y + length * MathF.Sin(a1)));
            Solid(c, ray, colour);
        }
    }
}
