/*
 * Paints the scenes that the jigsaw verses are cut from, using Skia and the book's shared figures
 * and scenery. A caller asks For a reference and gets a record whose Paint draws straight onto the
 * canvas, back to front, so each call covers what earlier calls left beneath it. Positions are
 * pixel offsets from the edges of the given area, mixed with fractions of its height for horizons
 * and ground lines. Random choices come from the Seeded passed in, so adding or reordering calls
 * that draw from it can change the details painted after them.
 */
using SkiaSharp;
using Storybook.Content.Book;
using static Storybook.Content.Book.Figures;
using static Storybook.Content.Book.Scenery;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Jigsaw;

/// <summary>A verse's jigsaw picture: a painter for a landscape picture area in pixels, and the seed of its cut.</summary>
public sealed record JigsawPicture(string Reference, uint Seed, Action<SKCanvas, SKRect, Seeded> Paint);

/// <summary>
/// The pictures the jigsaw verses are cut from, in the book's sticker style: one bright scene of each verse's
/// story. A verse of the catalogue that has none here gets the friendly garden of <see cref="Fallback"/>.
/// </summary>
public static class JigsawPictures
{
    /// <summary>
    /// The looks are shared by the scenes and read when a scene paints, so a change to Girl or Boy
    /// shows in both Psalm 139:14 and 1 Thessalonians 5:11.
    /// </summary>
    static readonly Look Adam = new(C.Green, C.Yellow, C.Hair, ArmsUp: true);
    static readonly Look Eve = new(C.Pink, C.Purple, C.Hair.Shade(-0.25f), Skin: C.SkinDark, ArmsUp: true);
    static readonly Look Girl = new(C.Purple, C.Yellow, C.Gold.Shade(-0.2f), Head: "band", HeadColour: C.Pink, ArmsUp: true);
    static readonly Look Boy = new(C.Orange, C.Blue, C.Hair, Skin: C.SkinDark, ArmsUp: true);
    static readonly Look Kid1 = new(C.Red, C.Yellow, C.Hair.Shade(-0.2f), Head: "band", HeadColour: C.Yellow);
    static readonly Look Kid2 = new(C.Blue, C.Green, C.Gold.Shade(-0.3f), Skin: C.SkinDark);
    static readonly Look Kid3 = new(C.Teal, C.Pink, C.Hair, Head: "band", HeadColour: C.Purple);
    static readonly Look Kid4 = new(C.Yellow.Shade(-0.1f), C.Orange, C.Hair.Shade(0.2f), Skin: C.SkinDark);
    static readonly Look Shepherd = new(C.Orange.Shade(-0.1f), C.Cream, C.Hair, Beard: true, Head: "cloth", HeadColour: C.Red, Staff: true);
    static readonly Look Mary = new(C.White, C.Blue, C.Hair, Head: "veil", HeadColour: C.Blue);
    static readonly Look Joseph = new(C.Wood, C.Green, C.Hair, Beard: true, Head: "cloth", HeadColour: C.Orange, Staff: true);
    static readonly Look Angel = new(C.White, C.Gold, C.Yellow.Shade(-0.1f), Head: "halo", Wings: true, ArmsUp: true);
    static readonly Look Father = new(C.Blue, C.Gold, C.Hair, Beard: true, Head: "cloth", HeadColour: C.Cream);
    static readonly Look Mother = new(C.Pink, C.White, C.Hair.Shade(-0.2f), Head: "veil", HeadColour: C.Purple);
    static readonly Look Child = new(C.Green, C.Yellow, C.Hair, ArmsUp: true);

    /// <summary>
    /// The first entry must stay the garden, because Fallback borrows the painter of All[0].
    /// References are matched as exact text, and if two entries shared one, only the first would be
    /// found.
    /// </summary>
    public static IReadOnlyList<JigsawPicture> All { get; } =
    [
        // God made people in his image: a man and a woman in the garden, with the animals.
        new("Genesis 1:27", 2701, (c, a, r) =>
        {
            Sky(c, a, C.Sky, C.SkyPale, 0.62f);
            // The rays start at the horizontal middle of the sun painted below: its left edge is
            // 250 from the right and it is 200 wide, so its centre is 150 from the right. Move
            // both together.
            Rays(c, new SKPoint(a.Right - 150, a.Top + 120), 16, 900, C.White.A(0.22f));
            Clouds(c, a, r, 3, 0.08f, 0.2f);
            Hills(c, a, r, 0.5f, 70, 3, C.Grass);
            Hills(c, a, r, 0.64f, 40, 4, C.Green);
            Meadow(c, a, r, 0.7f, 0.98f, 80, C.Green);
            Put(c, Sun(), a.Right - 250, a.Top + 230, 200);
            Put(c, Tree(C.Green), a.Left + 20, a.Bottom - 40, 260);
            Put(c, Person(Adam), a.Left + 330, a.Bottom - 40, 175);
            Put(c, Person(Eve), a.Left + 520, a.Bottom - 40, 165);
            Put(c, Elephant(C.Grey), a.Right - 300, a.Bottom - 60, 250);
            Put(c, Bird(C.Red, C.Orange), a.Left + 300, a.Top + 200, 120);
            Put(c, Butterfly(C.Purple), a.Left + 720, a.Top + 330, 90);
            // Painted last, so the flowers lie over Adam where the two overlap. Their base is 10
            // pixels below the area's lower edge.
            Put(c, Flowers(27), a.Left + 260, a.Bottom + 10, 230);
        }),
        // Wonderfully made: two happy children under a rainbow, with butterflies and hearts.
        new("Psalm 139:14", 13914, (c, a, r) =>
        {
            Sky(c, a, C.Pink.Shade(0.35f), C.Yellow.Shade(0.5f), 0.66f);
            // The rainbow comes before the clouds and hills, so both are painted over it wherever
            // they meet.
            Put(c, Rainbow(), a.Left + 140, a.Top + 420, 800);
            Clouds(c, a, r, 2, 0.1f, 0.25f);
            Hills(c, a, r, 0.6f, 50, 3, C.Grass);
            Meadow(c, a, r, 0.66f, 0.98f, 90, C.Green);
            Put(c, Lilies(), a.Left + 30, a.Bottom - 10, 200);
            Put(c, Lilies(), a.Right - 230, a.Bottom - 10, 200);
            Put(c, Person(Girl), a.Left + 330, a.Bottom - 40, 180);
            Put(c, Person(Boy), a.Left + 560, a.Bottom - 40, 180);
            Put(c, Butterfly(C.Sky), a.Left + 120, a.Top + 260, 110);
            Put(c, Butterfly(C.Orange), a.Right - 200, a.Top + 300, 100);
            // Each tuple is a heart's x, y and size. The path is disposed at the end of its own
            // turn of the loop.
            foreach (var (x, y, s) in new[] { (a.MidX, a.Top + 150, 34f), (a.MidX - 170, a.Top + 230, 24f), (a.MidX + 190, a.Top + 210, 28f) })
                using (var h = Heart(x, y, s)) Sticker(c, h, C.Red, 4);
        }),
        // A stronghold in the day of trouble: a strong castle on a hill; the rain stays outside, the sheep are safe.
        new("Nahum 1:7", 1701, (c, a, r) =>
        {
            Sky(c, a, C.Sky, C.SkyPale, 0.6f);
            // The storm covers only a strip 330 pixels wide on the right, and ends at 0.6 of the
            // height, the same fraction the sky was given. It must follow the sky, which would
            // otherwise paint over it.
            using (var storm = Vertical(a.Top, a.Top + a.Height * 0.6f, C.Grey.Shade(-0.15f), C.Grey.Shade(0.3f)))
                c.DrawRect(a.Right - 330, a.Top, 330, a.Height * 0.6f, storm);
            // The clouds get their own narrower area, 400 pixels wide and reaching 40 past the
            // right edge, which keeps the grey ones over the storm strip.
            Clouds(c, new SKRect(a.Right - 360, a.Top, a.Right + 40, a.Bottom), r, 2, 0.05f, 0.15f, C.Grey.Shade(0.1f));
            Rain(c, new SKRect(a.Right - 330, a.Top + 120, a.Right, a.Bottom), r, 40, 0.45f);
            Put(c, Sun(), a.Left + 40, a.Top + 210, 170);
            Hills(c, a, r, 0.58f, 110, 2, C.Grass);
            Meadow(c, a, r, 0.72f, 0.98f, 70, C.Green);
            // The castle's ground line is at 0.62 of the height, above the 0.72 where the meadow
            // begins, so it stands up on the hill with the shepherd and sheep lower down in front.
            Castle(c, a.Left + 330, a.Top + a.Height * 0.62f, 420);
            Put(c, Person(Shepherd), a.Left + 130, a.Bottom - 30, 150);
            Put(c, Sheep(), a.Left + 420, a.Bottom - 30, 150);
            Put(c, Sheep(), a.Left + 580, a.Bottom - 50, 140);
            Put(c, Sheep(), a.Right - 250, a.Bottom - 20, 160);
        }),
        // A Saviour is born: the stable under the bright star, Mary, Joseph and the baby, with an angel.
        new("Luke 2:11", 211, (c, a, r) =>
        {
            Sky(c, a, C.Night, C.Blue.Shade(-0.3f), 0.75f);
            StarField(c, a, r, 60, 0.5f);
            Hills(c, a, r, 0.6f, 50, 3, C.Green.Shade(-0.35f));
            Stable(c, new SKRect(a.Left + 140, a.Top + 40, a.Right - 140, a.Bottom - 10));
            // The hay is painted after the stable and covers its foot from 0.86 of the height
            // down. The golden meadow strokes then go on top of the hay.
            using (var hay = Rect(a.Left, a.Top + a.Height * 0.86f, a.Right, a.Bottom)) Sticker(c, hay, C.Gold.Shade(-0.1f), 5);
            Meadow(c, a, r, 0.88f, 0.99f, 40, C.Gold);
            // Star and manger are both centred on the area: each starts half its width left of the
            // middle, 80 of 160 and 130 of 260.
            Put(c, BigStar(), a.MidX - 80, a.Top + 170, 160);
            Put(c, Manger(), a.MidX - 130, a.Bottom - 40, 260);
            Put(c, Person(Mary), a.Left + 250, a.Bottom - 40, 170);
            Put(c, Person(Joseph), a.Right - 430, a.Bottom - 40, 175);
            Put(c, Person(Angel), a.Left + 20, a.Top + 330, 150);
            Put(c, Sheep(), a.Right - 230, a.Bottom - 20, 190);
            Put(c, Donkey(), a.Left + 20, a.Bottom - 10, 180);
        }),
        // Love one another: four friends side by side in a sunny meadow, hearts all around them.
        new("John 15:12", 1512, (c, a, r) =>
        {
            Sky(c, a, C.Sky, C.SkyPale, 0.6f);
            Clouds(c, a, r, 3, 0.07f, 0.2f);
            Put(c, Sun(), a.Left + 60, a.Top + 200, 170);
            Hills(c, a, r, 0.55f, 80, 3, C.Grass);
            Meadow(c, a, r, 0.64f, 0.98f, 100, C.Green);
            var kids = new[] { Kid1, Kid2, Kid3, Kid4 };
            // Figures 165 wide at steps of 175 leave gaps of 10 pixels. Every second child stands
            // 12 pixels higher, so the row looks less stiff.
            for (int i = 0; i < kids.Length; i++) Put(c, Person(kids[i]), a.Left + 190 + i * 175, a.Bottom - 40 - (i % 2) * 12, 165);
            // One heart goes near each gap between neighbours: the first child ends at 355, the
            // second starts at 365, and the heart is at 362. The count of three is tied to four
            // children and doesn't follow the array.
            for (int i = 0; i < 3; i++) using (var h = Heart(a.Left + 362 + i * 175, a.Bottom - 190, 18)) Sticker(c, h, C.Red, 3);
            // Each heart takes one number from the seeded source to choose red or pink, so the
            // colours depend on how many numbers were drawn before this point.
            foreach (var (x, y, s) in new[] { (a.Left + 360, a.Top + 120, 36f), (a.Left + 540, a.Top + 80, 44f), (a.Left + 720, a.Top + 130, 34f), (a.Right - 120, a.Top + 200, 26f) })
                using (var h = Heart(x, y, s)) Sticker(c, h, r.Next() < 0.5f ? C.Red : C.Pink, 4);
        }),
        // Build each other up: friends building a tall tower of coloured blocks together.
        new("1 Thessalonians 5:11", 5110, (c, a, r) =>
        {
            Sky(c, a, C.Sky, C.SkyPale, 0.6f);
            Clouds(c, a, r, 3, 0.06f, 0.2f);
            Put(c, Sun(), a.Right - 220, a.Top + 210, 170);
            Hills(c, a, r, 0.55f, 70, 3, C.Grass);
            Meadow(c, a, r, 0.68f, 0.98f, 80, C.Green);
            Tower(c, a.MidX, a.Bottom - 50, r);
            Put(c, Person(Girl), a.Left + 170, a.Bottom - 40, 175);
            Put(c, Person(Boy), a.Right - 350, a.Bottom - 40, 175);
            Put(c, Bird(C.Yellow, C.Orange), a.Left + 140, a.Top + 160, 110);
            // A spare block beside the boy, painted after him because it overlaps his right side
            // by 20 pixels.
            Block(c, a.Right - 160, a.Bottom - 70, 70, C.Purple, true);
        }),
        // Honour your father and your mother: a family in front of its home.
        new("Exodus 20:12", 2012, (c, a, r) =>
        {
            Sky(c, a, C.Sky, C.SkyPale, 0.6f);
            Clouds(c, a, r, 3, 0.06f, 0.2f);
            Put(c, Sun(), a.Left + 50, a.Top + 200, 160);
            Hills(c, a, r, 0.55f, 60, 3, C.Grass);
            Meadow(c, a, r, 0.7f, 0.98f, 80, C.Green);
            House(c, a.Right - 420, a.Top + a.Height * 0.72f, 320);
            // The tree starts 70 pixels left of the house's right wall and is painted later, so it
            // stands in front of that corner.
            Put(c, Tree(C.Green.Shade(0.1f)), a.Right - 170, a.Bottom - 70, 170);
            Put(c, Person(Father), a.Left + 170, a.Bottom - 40, 180);
            // The child overlaps each parent by 10 pixels: the father ends at 350, the child spans
            // 340 to 470 and the mother starts at 460. Changing one width or position opens a gap.
            Put(c, Person(Child), a.Left + 340, a.Bottom - 40, 130);
            Put(c, Person(Mother), a.Left + 460, a.Bottom - 40, 170);
            using (var h = Heart(a.Left + 400, a.Top + 230, 40)) Sticker(c, h, C.Red, 4);
        }),
    ];

    /// <summary>The garden for a verse without a picture of its own (its seed still comes from the reference).</summary>
    public static JigsawPicture Fallback(string reference) =>
        new(reference, Stable32(reference), All[0].Paint);

    /// <summary>
    /// The comparison is case-sensitive and ignores no spaces. A reference without a match gets a
    /// new record on each call, with the same seed each time.
    /// </summary>
    public static JigsawPicture For(string reference) =>
        All.FirstOrDefault(p => p.Reference == reference) ?? Fallback(reference);

    // A seed from text that every run and machine computes alike (string hashes are randomised per process).
    static uint Stable32(string s)
    {
        // This is the 32-bit FNV-1a scheme, applied to whole UTF-16 characters instead of bytes.
        // Changing either constant, or the order of the two steps below, gives every fallback
        // verse a different seed.
        uint h = 2166136261;
        // The multiplication is meant to overflow: unsigned arithmetic wraps modulo 2^32, which
        // keeps the hash in range.
        foreach (var ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    /// <summary>A figure with its lower left corner at (left, bottom), <paramref name="width"/> pixels wide.</summary>
    static void Put(SKCanvas c, Figure f, float left, float bottom, float width)
    {
        // One factor serves both directions, so the figure keeps its proportions and its height
        // follows from the width. A figure 100 by 200 put at width 50 gets 0.5 and stands 100
        // pixels tall.
        float s = width / f.Width;
        // Save and Restore bracket the transform; without them each figure would shift and scale
        // everything painted after it.
        c.Save();
        // The move comes before the scaling so that it is measured in canvas pixels. In the other
        // order the offset would be multiplied by the scale too.
        c.Translate(left, bottom - f.Height * s);
        c.Scale(s);
        f.Paint(c);
        c.Restore();
    }

    /// <summary>A friendly castle standing on (x, ground), its walls <paramref name="width"/> wide.</summary>
    static void Castle(SKCanvas c, float x, float ground, float width)
    {
        // Main heights are shares of the width: at 420 the wall is about 176 high, the towers 277
        // and the keep 336. Door, flag and windows have fixed pixel sizes, so the 125-pixel door
        // needs a width of about 298 to stay below the wall top.
        float w = width, wallTop = ground - w * 0.42f, tw = w * 0.2f, towerTop = ground - w * 0.66f;
        void Battlements(float l, float r, float top, SKColor colour)
        {
            // The edge is split into slots of at least 34 pixels, never fewer than two, and every
            // other slot is filled. A wall 252 long gives 7 slots of 36 and 4 teeth; a tower 84
            // wide gives 2 slots and one tooth on its left half.
            int n = Math.Max(2, (int)((r - l) / 34));
            float step = (r - l) / n;
            for (int i = 0; i < n; i += 2) using (var m = Rect(l + i * step, top - 22, l + (i + 1) * step, top + 4)) Sticker(c, m, colour, 4);
        }
        var stone = C.Stone.Shade(0.25f);
        // The teeth reach 4 pixels below the top edge and are painted before the wall, which hides
        // their lower ends. Towers and keep follow the same order.
        Battlements(x + tw, x + w - tw, wallTop, stone);
        using (var wall = Rect(x + tw, wallTop, x + w - tw, ground)) Sticker(c, wall, stone, 5);
        foreach (var tx in new[] { x, x + w - tw })
        {
            Battlements(tx, tx + tw, towerTop, stone.Shade(-0.08f));
            using (var tower = Rect(tx, towerTop, tx + tw, ground)) Sticker(c, tower, stone.Shade(-0.08f), 5);
            using (var win = Round(tx + tw * 0.35f, towerTop + 40, tx + tw * 0.65f, towerTop + 90, 12)) Sticker(c, win, C.Yellow, 3);
        }
        float kx = x + w / 2, kw = w * 0.22f, keepTop = ground - w * 0.8f;
        Battlements(kx - kw / 2, kx + kw / 2, keepTop, stone.Shade(0.05f));
        // The keep runs 10 pixels down over the wall so that no seam shows between them.
        using (var keep = Rect(kx - kw / 2, keepTop, kx + kw / 2, wallTop + 10)) Sticker(c, keep, stone.Shade(0.05f), 5);
        using (var pole = Svg($"M{kx} {keepTop - 22} L{kx} {keepTop - 110}")) Stroke(c, pole, C.Navy, 6);
        using (var flag = Poly(P(kx, keepTop - 110), P(kx + 70, keepTop - 92), P(kx, keepTop - 72))) Sticker(c, flag, C.Red, 4);
        using (var heart = Heart(kx, keepTop + 50, 22)) Sticker(c, heart, C.Red, 3);
        // The sides rise 80 pixels, then a half circle of radius 45 spans the 90-pixel opening,
        // making the door 125 high in the middle.
        using (var door = Svg($"M{kx - 45} {ground} L{kx - 45} {ground - 80} A45 45 0 0 1 {kx + 45} {ground - 80} L{kx + 45} {ground} Z")) Sticker(c, door, C.Wood, 5);
        // The lines stop at 118 because the arch is about 122 high at 15 pixels from its middle,
        // so they stay inside the door.
        using (var planks = Svg($"M{kx - 15} {ground - 118} L{kx - 15} {ground} M{kx + 15} {ground - 118} L{kx + 15} {ground}")) Stroke(c, planks, C.Wood.Shade(-0.35f), 4);
    }

    /// <summary>
    /// The block is a square of side s standing on (cx, bottom), and its corners, highlight and
    /// mark scale with s. The mark is a star or, when the flag is false, a heart.
    /// </summary>
    static void Block(SKCanvas c, float cx, float bottom, float s, SKColor colour, bool star)
    {
        using (var b = Round(cx - s / 2, bottom - s, cx + s / 2, bottom, s * 0.14f)) Sticker(c, b, colour, 5);
        using (var shine = Round(cx - s * 0.36f, bottom - s * 0.88f, cx - s * 0.05f, bottom - s * 0.78f, 4)) Solid(c, shine, C.White.A(0.55f));
        using var mark = star ? Star(cx, bottom - s / 2, s * 0.28f, s * 0.12f) : Heart(cx, bottom - s / 2, s * 0.3f);
        Sticker(c, mark, C.White, 3);
    }

    /// <summary>A tower of coloured blocks, bottom centre at (cx, bottom), a little crooked as children build.</summary>
    static void Tower(SKCanvas c, float cx, float bottom, Seeded r)
    {
        // The number of colours sets the number of blocks. The sides shrink by 6 from 104 to 74,
        // and with the overlaps the tower stands 524 pixels high.
        var colours = new[] { C.Red, C.Orange, C.Yellow, C.Green, C.Blue, C.Purple };
        float s = 104, y = bottom;
        for (int i = 0; i < colours.Length; i++)
        {
            // Each sideways shift is measured from cx, not from the block below, so the shifts
            // don't add up and the tower can't drift away. Even blocks get a star, odd ones a
            // heart.
            Block(c, cx + r.Range(-12, 12), y, s - i * 6, colours[i], i % 2 == 0);
            // Moving up by 2 pixels less than the block's side makes each block overlap the one
            // below.
            y -= s - i * 6 - 2;
        }
    }

    /// <summary>A cosy house standing on (x, ground), <paramref name="width"/> wide.</summary>
    static void House(SKCanvas c, float x, float ground, float width)
    {
        float w = width, top = ground - w * 0.6f;
        using (var walls = Rect(x, top, x + w, ground)) Sticker(c, walls, C.Cream, 5);
        // The eaves reach 30 pixels past each wall and 10 below the wall tops, covering the join.
        using (var roof = Poly(P(x - 30, top + 10), P(x + w / 2, top - w * 0.38f), P(x + w + 30, top + 10))) Sticker(c, roof, C.Red, 6);
        // Painted over the roof, with its foot inside the slope: at width 320 the foot is 38
        // pixels above the wall tops, while the roof there is 46 to 73 high.
        using (var chimney = Rect(x + w * 0.72f, top - w * 0.3f, x + w * 0.84f, top - w * 0.12f)) Sticker(c, chimney, C.Wood, 4);
        using (var door = Round(x + w * 0.4f, ground - w * 0.32f, x + w * 0.6f, ground, 10)) Sticker(c, door, C.Blue, 4);
        // The windows mirror each other around the middle, from 0.12 to 0.32 and from 0.68 to 0.88
        // of the width, leaving 0.4 to 0.6 for the door.
        foreach (var wx in new[] { x + w * 0.12f, x + w * 0.68f })
        {
            using var win = Rect(wx, top + w * 0.12f, wx + w * 0.2f, top + w * 0.3f);
            Sticker(c, win, C.Yellow, 4);
            // The bars cross at the window's centre: 0.1 is half its width of 0.2, and 0.21 lies
            // midway between 0.12 and 0.3.
            using var bars = Svg($"M{wx + w * 0.1f} {top + w * 0.12f} L{wx + w * 0.1f} {top + w * 0.3f} M{wx} {top + w * 0.21f} L{wx + w * 0.2f} {top + w * 0.21f}");
            Stroke(c, bars, C.Navy, 3);
        }
        using (var heart = Heart(x + w / 2, top - w * 0.12f, 20)) Sticker(c, heart, C.Pink, 3);
    }
}
