using Storybook.Games.Kit;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Progress;
using Storybook.Scanning;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The slide-in stars panel of the menu and the progress scene: the level, a star per book picture page and a
/// star per verse of the catalogue (one row per game), the reset with its question, and a close button.
/// </summary>
static class StarsPanel
{
    public const float Width = 1000, Height = 1660;

    /// <summary>Where the panel rests out of view: its centre this far below the bottom edge's middle.</summary>
    public static float ClosedY(float canvasHeight) => canvasHeight * -0.5f + 100f;

    /// <summary>
    /// The verse store of a scene with this panel: the catalogue's verse stars share the level count, so that a child
    /// with no verse played is "Level 1" and one who has played them all is "Level 10".
    /// </summary>
    public static LoadBadgesText VerseStore(GameObject host)
    {
        var store = host.AddComponent<LoadBadgesText>();
        store.levelStars = ScriptureManager.LoadCatalogue().scriptures.Select(s => s.reference).Where(r => r != null).Distinct().Count();
        store.levelCount = LoadBadgesText.LevelRange;
        return store;
    }

    /// <summary>The picture pages of the packaged book: all of them fill the progress bar.</summary>
    public static int BookPageCount()
    {
        int n = BookLayout.Load(Application.dataPath).PicturePages.Count();
        return n > 0 ? n : BookPages.All.Count;
    }

    public sealed record Parts(RectTransform panel, GameObject grayback, Text level, ClearProgress reset);

    public const string ResetLine = "This clears the book page stars.\nYour verse stars stay.";

    /// <summary>The panel; its reset asks the grown-ups' <paramref name="gate"/> first.</summary>
    public static Parts Build(Transform canvas, string closeLabel, string closeIcon, Action close, GrownUpGate gate)
    {
        var grayback = SceneKit.Dimmer(canvas, "grayback");
        grayback.gameObject.SetActive(false);

        var card = Ui.Panel(canvas, "ProgressMenu", Color.White, sprite: SceneArt.Panel(new Vector2(Width, Height)));
        var panel = card.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, ClosedY(Canvas.PortraitResolution.Y)), new Vector2(Width, Height));
        panel.pivot = new Vector2(0.5f, 0.5f);
        var reset = card.gameObject.AddComponent<ClearProgress>();
        var t = card.transform;

        // Everything stays inside the panel picture's dashed border, about 60 units in from its edges.
        float y = Height / 2 - 130;
        SceneKit.Label(t, "Title", "My Stars", 80, new Vector2(0, y), new Vector2(800, 100), bold: true);
        y -= 115;
        var pill = SceneKit.Card(t, "LevelPill", new Vector2(0, y), new Vector2(400, 96), Palette.Sun, 48);
        var level = SceneKit.Label(pill.transform, "levelText", "Level 1", 58, default, new Vector2(400, 96), Palette.Ink, bold: true);

        y -= 100;
        SceneKit.Label(t, "PagesHeading", "Book pages", 48, new Vector2(0, y), new Vector2(800, 70), Palette.SoftInk, bold: true);
        y -= 90;
        var pages = BookPages.All;
        for (int i = 0; i < pages.Count; i++)
        {
            int row = i / 6, col = i % 6;
            var at = new Vector2((col - 2.5f) * 140, y - row * 170);
            var star = Star<BadgeStar>(t, pages[i].TargetName, at, 104);
            star.Star = star.gameObject;
            star.WhiteStar = SceneArt.EmptyStar;
            star.BlueStar = SceneArt.GoldStar;
            var name = SceneKit.Label(t, "Name", ShortName(pages[i].TargetName), 26, at + new Vector2(0, -78), new Vector2(140, 56), Palette.SoftInk);
            name.lineSpacing = 0.9f;
        }

        y -= 170 + 140;
        SceneKit.Label(t, "VersesHeading", "Verse games", 48, new Vector2(0, y), new Vector2(800, 70), Palette.SoftInk, bold: true);
        y -= 95;
        foreach (var (title, verses) in VersesByGame())
        {
            SceneKit.Label(t, "Game", title, 38, new Vector2(-270, y), new Vector2(320, 90), Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
            for (int i = 0; i < verses.Count; i++)
            {
                var star = Star<BadgeStarText>(t, verses[i], new Vector2(-45 + i * 88, y), 82);
                star.Star = star.gameObject;
                star.WhiteStar = SceneArt.EmptyStar;
                star.BlueStar = SceneArt.GoldStar;
            }
            y -= 95;
        }

        SceneKit.Button(t, "ResetButton", "Clear page stars", SceneArt.Icon("reset"), new Vector2(-210, -Height / 2 + 150), new Vector2(410, 140), Palette.Coral,
            () => gate.Ask(ResetLine, null, reset.ProgressBtn), 34);
        SceneKit.Button(t, "CloseButton", closeLabel, SceneArt.Icon(closeIcon), new Vector2(210, -Height / 2 + 150), new Vector2(410, 140), Palette.Grass, close, 52);
        return new Parts(panel, grayback.gameObject, level, reset);
    }

    /// <summary>What fits under a page star: the target name's word after the page number ("Page11_LostSheep" gives "Lost Sheep").</summary>
    public static string ShortName(string targetName)
    {
        var word = targetName[(targetName.IndexOf('_') + 1)..];
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < word.Length; i++)
        {
            if (i > 0 && char.IsUpper(word[i]) && char.IsLower(word[i - 1])) sb.Append(' ');
            sb.Append(word[i]);
        }
        return sb.ToString();
    }

    /// <summary>A star object named after its badge; the earned picture shows until the star finds it unearned.</summary>
    static T Star<T>(Transform parent, string badge, Vector2 at, float size) where T : Component, new()
    {
        var img = SceneKit.Picture(parent, badge, SceneArt.GoldStar, at, new Vector2(size, size));
        return img.gameObject.AddComponent<T>();
    }

    /// <summary>The catalogue's verses grouped by the title of their game, in catalogue order.</summary>
    static List<(string title, List<string> verses)> VersesByGame()
    {
        var groups = new List<(string title, List<string> verses)>();
        foreach (var s in ScriptureManager.LoadCatalogue().scriptures)
        {
            if (s.reference == null) continue;
            var title = GameCatalog.Title(s.sceneName);
            var group = groups.FirstOrDefault(g => g.title == title);
            if (group.verses == null) groups.Add(group = (title, new List<string>()));
            if (!group.verses.Contains(s.reference)) group.verses.Add(s.reference);
        }
        return groups;
    }
}
