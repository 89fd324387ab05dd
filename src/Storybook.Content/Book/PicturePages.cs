/*
 * Describes the illustrated story pages as data and paints them on a Skia canvas. Build pairs each
 * entry of BookPages.All with a theme, a background delegate and a list of cut-outs, and the
 * result is kept in All for the life of the process. Paint then works from back to front: the
 * shared page dress from PageFrame, the background and cut-outs clipped to a frame derived from
 * the theme's seed, and lastly the story card and number. Cut-outs are rendered to an image of
 * their own first, through CutoutImage, so the page and a separate picture file can hold the same
 * pixels.
 */
using SkiaSharp;
using Storybook.Scanning;
using static Storybook.Content.Book.Figures;
using static Storybook.Content.Book.Scenery;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>A story figure on a picture page: its name, the figure, and where its lower left corner stands.</summary>
public sealed record Cutout(string Name, Figure Figure, float Left, float Bottom, float Width)
{
    /// <summary>Room around the figure for its white die-cut edge, in page pixels.</summary>
    public const float Edge = 14;

    /// <summary>
    /// Only the width is set by hand; the height follows from this one factor, so a figure keeps
    /// its proportions. A figure 120 units wide placed at Width 240 is drawn at scale 2.
    /// </summary>
    public float Scale => Width / Figure.Width;

    /// <summary>The cut-out's picture on the page, edge included, in whole page pixels.</summary>
    public SKRectI Place => SKRectI.Round(new SKRect(Left - Edge, Bottom - Figure.Height * Scale - Edge, Left + Width + Edge, Bottom + Edge));
}

/// <summary>One picture page: its entry in the program's page list, its dress, background and cut-outs.</summary>
public sealed record PicturePage(BookPage Page, Theme Theme, Action<SKCanvas, SKRect, Seeded> Background, Cutout[] Cutouts);

/// <summary>The twelve picture pages, in the order of <see cref="BookPages.All"/>.</summary>
public static class PicturePages
{
    /// <summary>The illustration's frame on the page, before each page's own small shift of its edges.</summary>
    public static readonly SKRect Picture = new(104, 316, 1136, 1380);

    /// <summary>The page's frame: each edge moved a little and the corners rounded by the page's own radius.</summary>
    static (SKRect Frame, float Radius) FrameOf(Theme t)
    {
        // The multiplier and offset differ from those in PageFrame.Layout.Of, so frame and
        // furniture draw from different seeds: theme seed 101 gives 5358 here and 3148 there.
        // Nothing is stored, and the same theme gives the same frame on each call.
        var r = new Seeded(t.Seed * 53 + 5);
        // Right and bottom subtract their draw, so a positive number moves any edge inwards. The
        // left edge lands between 92 and 126 and the bottom between 1368 and 1394, which keeps the
        // picture above the story card that starts at 1400. The draws are taken in written order,
        // so swapping two of them changes the frame of every page.
        return (new SKRect(Picture.Left + r.Range(-12, 22), Picture.Top + r.Range(-14, 18), Picture.Right - r.Range(-12, 22), Picture.Bottom - r.Range(-14, 12)),
            r.Range(22, 56));
    }

    /// <summary>
    /// These looks have to stay above All: static initialisers run in textual order, and Build
    /// reads the looks while All is being initialised. A look declared further down would still be
    /// unset when its figure is made.
    /// </summary>
    static readonly Look Abraham = new(C.Purple, C.Gold, C.Grey, Beard: true, Head: "cloth", HeadColour: C.Cream, Staff: true, ArmsUp: true);
    static readonly Look Joseph = new(C.Red, C.Gold, C.Hair, Stripes: [C.Red, C.Orange, C.Yellow, C.Green, C.Blue, C.Purple], ArmsUp: true);
    static readonly Look Jacob = new(C.Teal, C.Cream, C.Grey, Beard: true, Head: "cloth", HeadColour: C.White, Staff: true);
    static readonly Look Princess = new(C.Pink, C.Gold, C.Navy, Head: "crown", Skin: C.SkinDark);
    static readonly Look David = new(C.Orange, C.Wood, C.Hair.Shade(0.2f), Head: "band", HeadColour: C.Blue, Sling: true);
    /// <summary>
    /// The giant's size does not come from his look but from the cut-out's width, 420 against 220
    /// for David.
    /// </summary>
    static readonly Look Goliath = new(C.Grey.Shade(-0.2f), C.Gold, C.Hair, Beard: true, Head: "helmet", Staff: true);
    static readonly Look Daniel = new(C.Blue, C.Gold, C.Hair, Beard: true, Head: "band", HeadColour: C.Gold, ArmsUp: true);
    /// <summary>
    /// Shared by two pages, the lions' den and the empty tomb, so a change here shows on both.
    /// </summary>
    static readonly Look Angel = new(C.White, C.Gold, C.Yellow.Shade(-0.1f), Head: "halo", Wings: true, ArmsUp: true);
    static readonly Look Jonah = new(C.Teal, C.Orange, C.Hair, Beard: true, ArmsUp: true);
    static readonly Look Mary = new(C.White, C.Blue, C.Hair, Head: "veil", HeadColour: C.Blue);
    static readonly Look JosephOfNazareth = new(C.Wood, C.Green, C.Hair, Beard: true, Head: "cloth", HeadColour: C.Orange, Staff: true);
    static readonly Look Jesus = new(C.White, C.Red, C.Hair, Beard: true, ArmsUp: true);
    static readonly Look Boy = new(C.Green, C.Yellow, C.Hair.Shade(-0.2f), Head: "band", HeadColour: C.Red);
    static readonly Look Shepherd = new(C.Orange.Shade(-0.1f), C.Cream, C.Hair, Beard: true, Head: "cloth", HeadColour: C.Red, Staff: true);

    /// <summary>
    /// Built once, when the class is first used. An exception in Build, such as an index past the
    /// end of BookPages.All, surfaces as a TypeInitializationException and leaves the whole class
    /// unusable.
    /// </summary>
    public static IReadOnlyList<PicturePage> All { get; } = Build();

    /// <summary>
    /// Backgrounds are only stored here and run later in Paint, while the figures are created at
    /// once. In each background c is the canvas, a the page's own frame and r a generator started
    /// from the theme's seed. Layers are painted back to front, so the order of calls decides what
    /// covers what. Cut-outs follow the same rule within their array, but their positions are fixed
    /// page pixels and do not move with the frame.
    /// </summary>
    static IReadOnlyList<PicturePage> Build()
    {
        // The index into BookPages.All ties each picture to its title and story, so both lists
        // must keep the same order. The twelve themes use each motif from 0 to 11 once and seeds
        // in steps of 101, so no two borders look alike; a new page needs its own seed. Cut-out
        // names are unique within a page, hence "lion2" and "fish2", but repeat between pages.
        var pages = new PicturePage[]
        {
            new(BookPages.All[0], new Theme(C.Green, C.Orange, C.Paper, 0, 101), (c, a, r) =>
            {
                // Night is laid over the full width first; the day half is then blended over it.
                Sky(c, a, C.Night, C.Purple.Shade(0.3f), 0.5f);
                // The gradient runs from fully transparent at the middle to solid sky at the right
                // edge. Clamp extends the transparent end to the left, so the left half stays
                // night although the rectangle spans the whole width.
                using (var day = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(a.MidX, 0), new SKPoint(a.Right, 0), [C.Sky.A(0), C.Sky], SKShaderTileMode.Clamp) })
                    c.DrawRect(a.Left, a.Top, a.Width, a.Height * 0.55f, day);
                // Stars get only the left half and the clouds below only the right half, matching
                // the moon cut-out at x 150 and the sun at 860.
                StarField(c, new SKRect(a.Left, a.Top, a.MidX, a.Bottom), r, 50, 0.45f);
                Clouds(c, new SKRect(a.MidX, a.Top, a.Right, a.Bottom), r, 2, 0.1f, 0.3f);
                Sea(c, a, r, 0.5f, C.Blue, 4);
                Hills(c, a, r, 0.66f, 60, 3, C.Grass);
                Hills(c, a, r, 0.8f, 40, 4, C.Green);
                Meadow(c, a, r, 0.7f, 0.98f, 110, C.Green);
            },
            [
                new("sun", Sun(), 860, 560, 240),
                new("moon", Moon(), 150, 560, 170),
                new("tree", Tree(C.Green), 150, 1300, 250),
                new("elephant", Elephant(C.Grey), 460, 1330, 330),
                new("bird", Bird(C.Red, C.Orange), 780, 800, 190),
            ]),
            new(BookPages.All[1], new Theme(C.Blue, C.Yellow, C.Paper, 6, 202), (c, a, r) =>
            {
                Sky(c, a, C.Sky, C.SkyPale, 0.6f);
                Clouds(c, a, r, 3, 0.06f, 0.16f, C.Grey.Shade(0.5f));
                // Rain comes before the hills and the sea, so land and water are painted over its
                // lower part.
                Rain(c, a, r, 70, 0.45f);
                Hills(c, a, r, 0.45f, 140, 2, C.Green.Shade(0.2f));
                // Starts at 0.58, below the hills' 0.45, and is painted after them so that the
                // water hides their feet.
                Sea(c, a, r, 0.58f, C.Blue, 7);
            },
            [
                new("rainbow", Rainbow(), 300, 620, 520),
                new("ark", Ark(), 170, 1210, 560),
                new("giraffe", Giraffe(), 800, 1100, 200),
                new("elephant", Elephant(C.Grey.Shade(0.15f)), 720, 1330, 300),
                new("dove", Dove(), 860, 560, 170),
            ]),
            new(BookPages.All[2], new Theme(C.Purple, C.Yellow, C.Cream, 8, 303), (c, a, r) =>
            {
                Sky(c, a, C.Night.Shade(-0.2f), C.Purple.Shade(-0.1f), 0.75f);
                StarField(c, a, r, 170, 0.6f);
                Hills(c, a, r, 0.62f, 80, 3, C.Sand.Shade(-0.25f));
                Hills(c, a, r, 0.74f, 50, 4, C.Sand.Shade(-0.1f));
                Meadow(c, a, r, 0.78f, 0.98f, 60, C.Sand.Shade(-0.2f));
            },
            [
                new("star", BigStar(), 700, 580, 220),
                new("abraham", Person(Abraham), 220, 1330, 260),
                new("tent", Tent(C.Cream, C.Orange), 560, 1250, 340),
                new("camel", Camel(), 760, 1340, 320),
            ]),
            new(BookPages.All[3], new Theme(C.Orange, C.Teal, C.Paper, 10, 404), (c, a, r) =>
            {
                Sky(c, a, C.Sky, C.SkyPale, 0.5f);
                Clouds(c, a, r, 3, 0.08f, 0.2f);
                Hills(c, a, r, 0.4f, 100, 3, C.Green.Shade(0.3f));
                Fields(c, a, r, 0.5f);
            },
            [
                new("sun", Sun(face: false), 150, 520, 170),
                new("joseph", Person(Joseph), 560, 1320, 300),
                new("jacob", Person(Jacob), 230, 1320, 260),
                new("wheat", Wheat(), 900, 1300, 160),
            ]),
            new(BookPages.All[4], new Theme(C.Teal, C.Pink, C.Cream, 9, 505), (c, a, r) =>
            {
                Sky(c, a, C.Yellow.Shade(0.5f), C.Orange.Shade(0.5f), 0.45f);
                Pyramids(c, a, 0.42f);
                // Uses the same 0.42 as the pyramids and follows them, so the sand covers their
                // bases.
                Hills(c, a, r, 0.42f, 30, 5, C.Sand);
                Sea(c, a, r, 0.5f, C.Teal.Shade(-0.1f), 6);
                // Two rows of reeds, one at 0.52 by the far bank, where the water begins at 0.5,
                // and one at 0.98 along the lower edge. The basket and the other cut-outs are
                // still painted over both.
                Reeds(c, a, r, 0.52f, 40);
                Reeds(c, a, r, 0.98f, 40);
            },
            [
                new("basket", Basket(baby: true), 380, 1150, 320),
                new("princess", Person(Princess), 800, 1000, 230),
                new("palm", Palm(), 150, 880, 260),
                new("duck", Bird(C.Yellow, C.Orange), 760, 1320, 170),
            ]),
            new(BookPages.All[5], new Theme(C.Red, C.Blue, C.Paper, 3, 606), (c, a, r) =>
            {
                Sky(c, a, C.Sky.Shade(-0.1f), C.SkyPale, 0.5f);
                Clouds(c, a, r, 4, 0.05f, 0.22f);
                Hills(c, a, r, 0.45f, 160, 2, C.Green.Shade(0.25f));
                Hills(c, a, r, 0.62f, 60, 3, C.Grass);
                Rocks(c, a, r, 0.7f, 0.97f, 14);
                // Grass goes on after the rocks, so tufts can overlap the stones and seat them in
                // the ground.
                Meadow(c, a, r, 0.66f, 0.98f, 90, C.Green);
            },
            [
                new("goliath", Person(Goliath), 640, 1330, 420),
                new("david", Person(David), 200, 1330, 220),
                new("stone", Stone(), 470, 820, 90),
                new("sheep", Sheep(), 180, 1000, 200),
            ]),
            new(BookPages.All[6], new Theme(C.Gold, C.Red, C.Cream, 5, 707), (c, a, r) =>
            {
                Bricks(c, a, r, C.Orange.Shade(-0.1f), 0.8f);
                // An arched window: two straight sides 220 apart, joined by a half circle of
                // radius 110. The arch springs from 150 below the frame's top, so its crown lies
                // 40 below it.
                using (var win = Shapes.Svg($"M{a.MidX - 110} {a.Top + 330} L{a.MidX - 110} {a.Top + 150} A110 110 0 0 1 {a.MidX + 110} {a.Top + 150} L{a.MidX + 110} {a.Top + 330} Z"))
                {
                    Shapes.Sticker(c, win, C.SkyPale, 8);
                    // The star field is given the whole picture but shows only through the window.
                    // Save and Restore keep that clip from cutting off the rays and floor that
                    // follow.
                    c.Save(); c.ClipPath(win); StarField(c, a, r, 20, 0.3f); c.Restore();
                }
                Rays(c, new SKPoint(a.MidX, a.Top + 260), 14, 700, C.Yellow.A(0.18f));
                // Painted after the rays so that the floor covers their lower ends; it starts at
                // 0.8, the same value the bricks are given.
                using (var floor = Shapes.Rect(a.Left, a.Top + a.Height * 0.8f, a.Right, a.Bottom)) Shapes.Sticker(c, floor, C.Sand.Shade(-0.15f), 5);
                Rocks(c, a, r, 0.85f, 0.99f, 16);
            },
            [
                new("daniel", Person(Daniel), 480, 1330, 280),
                new("lion", Lion(C.Gold, C.Orange.Shade(-0.15f)), 130, 1340, 330),
                new("lion2", Lion(C.Yellow.Shade(-0.1f), C.Wood.Shade(-0.2f)), 780, 1120, 280),
                new("angel", Person(Angel), 820, 760, 200),
            ]),
            new(BookPages.All[7], new Theme(C.Teal, C.Yellow, C.Paper, 2, 808), (c, a, r) =>
            {
                Sky(c, a, C.Sky, C.SkyPale, 0.2f);
                // The water begins at 0.2 of the height, the same value the sky is given, and
                // darkens towards the bottom.
                using (var water = Shapes.Vertical(a.Top + a.Height * 0.2f, a.Bottom, C.Teal, C.Navy.Shade(0.2f))) c.DrawRect(a.Left, a.Top + a.Height * 0.2f, a.Width, a.Height * 0.8f, water);
                // Sea gets only the top 30 percent of the picture, so its waves stay near the
                // surface: 0.66 of that strip is 0.198 of the picture, nearly the 0.2 where the
                // water starts.
                Sea(c, new SKRect(a.Left, a.Top, a.Right, a.Top + a.Height * 0.3f), r, 0.66f, C.Blue, 2);
                // Six slanted beams, each 60 wide. The tops are 170 apart and the feet 180, so the
                // lean shrinks from 100 pixels for the first beam to 50 for the last and they
                // spread slightly like a fan.
                using (var rays = new SKPaint { Color = C.White.A(0.12f), IsAntialias = true })
                    for (int i = 0; i < 6; i++) using (var ray = Shapes.Poly(Shapes.P(a.Left + 100 + i * 170, a.Top + 300), Shapes.P(a.Left + 160 + i * 170, a.Top + 300), Shapes.P(a.Left + 60 + i * 180, a.Bottom), Shapes.P(a.Left + i * 180, a.Bottom))) c.DrawPath(ray, rays);
                // The curve's control point lies 190 above the bottom but is not reached; the
                // crest in the middle rises to about 152, from a quarter of 120, half of 190 and a
                // quarter of 110.
                using (var sand = Shapes.Svg($"M{a.Left} {a.Bottom - 120} Q{a.MidX} {a.Bottom - 190} {a.Right} {a.Bottom - 110} L{a.Right} {a.Bottom} L{a.Left} {a.Bottom} Z")) Shapes.Sticker(c, sand, C.Sand, 5);
                Seaweed(c, a, r, 9);
                Shells(c, a, r, 0.92f, 14);
                // The area starts 330 below the top, well under the water line at roughly 213, so
                // no bubble is placed in the air.
                Bubbles(c, new SKRect(a.Left, a.Top + 330, a.Right, a.Bottom - 100), r, 60);
            },
            [
                new("boat", Boat(), 700, 470, 280),
                new("whale", Whale(), 300, 1120, 620),
                new("jonah", Person(Jonah), 170, 1330, 190),
                new("fish", Fish(C.Orange, C.Yellow), 820, 1330, 200),
                new("fish2", Fish(C.Pink, C.Purple), 160, 760, 170),
            ]),
            new(BookPages.All[8], new Theme(C.Navy.Shade(0.25f), C.Gold, C.Cream, 11, 909), (c, a, r) =>
            {
                Sky(c, a, C.Night, C.Blue.Shade(-0.3f), 0.7f);
                StarField(c, a, r, 90, 0.45f);
                Hills(c, a, r, 0.5f, 60, 3, C.Green.Shade(-0.35f));
                // The town is confined to the left 45 percent, and the stable is painted after it,
                // on top where the two meet.
                Town(c, new SKRect(a.Left, a.Top, a.Left + a.Width * 0.45f, a.Bottom), r, 0.5f, 4, C.Sand);
                Stable(c, a);
                using (var hay = Shapes.Rect(a.Left, a.Top + a.Height * 0.84f, a.Right, a.Bottom)) Shapes.Sticker(c, hay, C.Gold.Shade(-0.1f), 5);
                Meadow(c, a, r, 0.86f, 0.99f, 60, C.Gold);
            },
            [
                new("star", BigStar(), 520, 560, 200),
                new("manger", Manger(), 470, 1300, 300),
                new("mary", Person(Mary), 250, 1280, 220),
                new("joseph", Person(JosephOfNazareth), 780, 1280, 230),
                new("donkey", Donkey(), 130, 1350, 200),
                new("sheep", Sheep(), 850, 1350, 180),
            ]),
            new(BookPages.All[9], new Theme(C.Pink, C.Green, C.Paper, 4, 1010), (c, a, r) =>
            {
                Sky(c, a, C.Sky, C.SkyPale, 0.4f);
                Clouds(c, a, r, 3, 0.05f, 0.18f);
                Sea(c, a, r, 0.32f, C.Blue.Shade(0.1f), 3);
                Hills(c, a, r, 0.42f, 60, 3, C.Grass);
                Crowd(c, a, r, 0.42f, 0.62f, 70);
                // Grass begins at 0.62, where the crowd's range ends.
                Meadow(c, a, r, 0.62f, 0.98f, 90, C.Green);
            },
            [
                new("jesus", Person(Jesus), 230, 1320, 280),
                new("boy", Person(Boy), 620, 1320, 210),
                new("loaves", Loaves(), 820, 1340, 240),
                new("fish", Fish(C.Sky, C.Blue), 560, 920, 200),
                new("fish2", Fish(C.Gold, C.Orange), 800, 820, 170),
            ]),
            new(BookPages.All[10], new Theme(C.Green.Shade(-0.15f), C.Pink, C.Cream, 1, 1111), (c, a, r) =>
            {
                Sky(c, a, C.Sky, C.SkyPale, 0.45f);
                Clouds(c, a, r, 4, 0.06f, 0.22f);
                Hills(c, a, r, 0.38f, 120, 3, C.Green.Shade(0.3f));
                Hills(c, a, r, 0.55f, 70, 4, C.Grass);
                Bushes(c, a, r, 0.55f, 0.7f, 8);
                Rocks(c, a, r, 0.72f, 0.95f, 10);
                Meadow(c, a, r, 0.6f, 0.98f, 120, C.Green);
            },
            [
                new("shepherd", Person(Shepherd), 220, 1330, 270),
                new("lostsheep", Sheep(lost: true), 720, 1300, 300),
                new("flock", Flock(), 500, 860, 420),
                new("flowers", Flowers(11), 560, 1360, 240),
            ]),
            new(BookPages.All[11], new Theme(C.Purple.Shade(0.1f), C.Yellow, C.Paper, 7, 1212), (c, a, r) =>
            {
                Sky(c, a, C.Pink.Shade(0.2f), C.Yellow.Shade(0.4f), 0.55f);
                // The centre at 0.75 of the width is about x 878 in the unshifted frame, close to
                // the middle of the sun cut-out at 760 + 125 = 885. Move the two together.
                Rays(c, new SKPoint(a.Left + a.Width * 0.75f, a.Top + a.Height * 0.42f), 18, 900, C.White.A(0.25f));
                Clouds(c, a, r, 3, 0.06f, 0.2f);
                Hills(c, a, r, 0.42f, 90, 3, C.Green.Shade(0.25f));
                // Placed between the two ranges of hills, so the nearer one, starting at 0.56, is
                // painted over whatever reaches down that far.
                Crosses(c, a, 0.22f, 0.38f);
                Hills(c, a, r, 0.56f, 50, 4, C.Grass);
                Meadow(c, a, r, 0.6f, 0.98f, 130, C.Green);
            },
            [
                new("sun", Sun(), 760, 640, 250),
                new("tomb", Tomb(), 200, 1150, 480),
                new("stone", Stone(), 700, 1180, 200),
                new("angel", Person(Angel), 760, 1020, 180) ,
                new("lilies", Lilies(), 170, 1350, 240),
                new("butterfly", Butterfly(C.Purple), 900, 1330, 150),
            ]),
        };
        return pages;
    }

    /// <summary>Paints a whole picture page: paper, border, banner, picture with its figures, story and number.</summary>
    public static void Paint(SKCanvas c, PicturePage p, int number)
    {
        // Paper fills the whole page and would wipe out anything drawn earlier, so it has to come
        // first.
        PageFrame.Paper(c, p.Theme);
        PageFrame.Border(c, p.Theme);
        PageFrame.Banner(c, p.Theme, p.Page.Title);

        // The banner's tails end between 297 and 323 and the frame's top lies between 302 and 334,
        // so they can overlap. Painting the picture after the banner lets the picture win there.
        var (a, radius) = FrameOf(p.Theme);
        using var frame = Shapes.Round(a.Left, a.Top, a.Right, a.Bottom, radius);
        c.Save();
        // Antialiased so the rounded corners are smooth. Cut-outs are clipped as well: a figure
        // reaching past the frame is trimmed on the page, while its image from CutoutImage stays
        // whole.
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        // A new generator for every call makes repeated paintings of a page start from the same
        // state.
        p.Background(c, a, new Seeded(p.Theme.Seed));
        // Place holds whole pixels, so on an unscaled canvas the cut-out's image lands pixel for
        // pixel.
        foreach (var cut in p.Cutouts) PaintCutout(c, cut, cut.Place.Left, cut.Place.Top);
        c.Restore();
        // Drawn after Restore because the line is centred on the frame's edge: inside the clip
        // only the inner 4 of its 8 pixels would show.
        Shapes.Stroke(c, frame, Colours.Navy, 8);

        Story(c, p);
        PageFrame.Number(c, p.Theme, number);
    }

    static void Story(SKCanvas c, PicturePage p)
    {
        // Between -40 and 40, the same on each call for a theme. The card and all its text move
        // sideways together.
        float shift = PageFrame.Layout.Of(p.Theme).BoxShift;
        var box = new SKRect(140 + shift, 1400, 1100 + shift, 1580);
        using (var card = Shapes.Round(box.Left, box.Top, box.Right, box.Bottom, 30)) Shapes.Sticker(c, card, Colours.White, 5);
        PageFrame.DashedFrame(c, p.Theme, new SKRect(box.Left + 12, box.Top + 12, box.Right - 12, box.Bottom - 12), 22);
        // The text shrinks until it fits 136 pixels of height, and is wrapped anew at each size
        // because smaller letters fit more words on a line. Two lines fit at 32 (96 pixels); three
        // need 144 there and drop to size 30, which needs 135.
        float size = 32;
        List<string> lines;
        while ((lines = Lettering.Wrap(p.Page.Story, size, box.Width - 90)).Count * size * 1.5f > box.Height - 44) size -= 1;
        // Centres the block of lines on the card, with half the letter size added because y marks
        // the foot of the letters. Three lines at size 30 are 45 apart and sit at 1460, 1505 and
        // 1550 around the middle, 1490.
        float lineH = size * 1.5f, y = box.MidY - (lines.Count - 1) * lineH / 2 + size / 2;
        foreach (var line in lines)
        {
            Lettering.DrawCentred(c, line, box.MidX, y, size, Colours.Navy, 0.12f);
            y += lineH;
        }
    }

    /// <summary>
    /// A figure with its white die-cut edge and a soft shadow, its picture's top left corner at (x, y): the same
    /// pixels on the page and in the cut-out's own file.
    /// </summary>
    public static void PaintCutout(SKCanvas c, Cutout cut, float x, float y)
    {
        // Rendered anew on each call and disposed here; nothing is cached.
        using var image = CutoutImage(cut);
        c.DrawImage(image, x, y, Linear);
    }

    /// <summary>The cut-out's picture: the figure over a white silhouette grown by the edge, with a soft shadow.</summary>
    public static SKImage CutoutImage(Cutout cut)
    {
        // All layers below share this size, so they can be stacked at 0, 0.
        var place = cut.Place;
        var info = new SKImageInfo(place.Width, place.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The offset is the edge of 14 plus whatever Place lost in rounding. A figure whose top is
        // at 316.3 gets a picture starting at 302 and is drawn 14.3 down inside it, so it keeps
        // its exact position on the page.
        using var figure = Surface(info, c => Draw(c, cut, cut.Left - place.Left, cut.Bottom - cut.Figure.Height * cut.Scale - place.Top));
        // The edge: the figure's outline stamped white in a ring around it (cheaper than a morphology filter).
        using var white = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Colours.White, SKBlendMode.SrcIn) };
        // 8.4 of the 14 pixels of room become white edge; the other 5.6 are left for the shadow. A
        // wider ring or a larger shadow needs a larger Edge, or it is cropped at the picture's
        // border.
        float radius = Cutout.Edge * 0.6f;
        using var edge = Surface(info, c =>
        {
            // Steps of 15 degrees put neighbouring stamps about 2.2 pixels apart on the ring,
            // close enough for a smooth outline. The SrcIn filter turns each stamp white but keeps
            // the figure's transparency.
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24;
                c.DrawImage(figure, radius * MathF.Cos(a), radius * MathF.Sin(a), Linear, white);
            }
            // The ring alone leaves a hole behind small parts: a dot of radius 3 stamped 8.4 away
            // leaves the middle empty. This stamp puts white there too.
            c.DrawImage(figure, 0, 0, Linear, white);
        });
        // The filter draws its input as well as the shadow, so one DrawImage gives both the edge
        // and its shadow.
        using var shadow = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 3, 3, 3, Colours.Navy.A(0.35f)) };
        // The caller owns the returned image and must dispose it; the figure and edge layers are
        // released here.
        return Surface(info, c =>
        {
            c.DrawImage(edge, 0, 0, Linear, shadow);
            // Last and without the shadow paint, so that only the white edge casts a shadow.
            c.DrawImage(figure, 0, 0, Linear);
        });
    }

    /// <summary>
    /// Initialised after All, which works because Build does not read it; only painting does.
    /// </summary>
    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear);

    /// <summary>
    /// The snapshot remains valid after the surface is disposed, and passes to the caller to
    /// dispose.
    /// </summary>
    static SKImage Surface(SKImageInfo info, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(info);
        // Pixels the callback leaves alone must be transparent, since the white stamps and the
        // shadow take their shape from the alpha.
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        return surface.Snapshot();
    }

    static void Draw(SKCanvas c, Cutout cut, float x, float y)
    {
        c.Save();
        // Translate comes before Scale so that x and y count in output pixels. The other way
        // round, the margin of 14 would be multiplied by the figure's scale.
        c.Translate(x, y);
        c.Scale(cut.Scale);
        cut.Figure.Paint(c);
        c.Restore();
    }
}
