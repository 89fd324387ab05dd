using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tweening;
using Storybook.Scenes;
using Storybook.Shell;

namespace Storybook.Games.Kit;

/// <summary>
/// What a game scene's builder starts from: <see cref="Open"/> makes everything around the board (canvas in the
/// game's orientation, cameras, fade, audio, back key, the flow), and the other calls add the illustrated pieces
/// every game shares (the clock, the round buttons, the start, pause, help panels and the end card, the verse
/// bank's card, bursts). A game adds only its board and its own components.
/// </summary>
public static class GameKit
{
    /// <summary>The cue every game button plays when pressed (distinct from the letters' "Pop").</summary>
    public const string PressCue = "JellyButtonClick";

    /// <summary>The layer the canvas camera draws: the backdrop and bursts at interface objects.</summary>
    public const int CanvasLayer = 5;

    /// <summary>Where "back" leads from a game: the verse pages.</summary>
    public const string VerseScene = TextScanScene.Name;

    /// <summary>Opens a game scene of the catalogue (see <see cref="GameScene"/> for what it holds).</summary>
    public static GameScene Open(string sceneName, string? music = null)
    {
        var game = GameCatalog.Find(sceneName);
        if (game == null) Log.Warning($"Scene \"{sceneName}\" is not a game of the catalogue; it opens as a portrait game.");
        var orientation = game?.Orientation ?? ScreenOrientation.Portrait;
        Screen.orientation = orientation;
        var size = orientation == ScreenOrientation.Landscape ? Canvas.LandscapeResolution : Canvas.PortraitResolution;

        var host = new GameObject("GameKit");
        SceneKit.RunWide(host);
        if (music != null) host.AddComponent<PlayBackgroundMusic>().musicName = music;
        var navigation = SceneKit.Fading(host, size);
        var flow = host.AddComponent<GameFlow>();
        // A game without a word-by-word reveal reads its verse as the end card comes.
        flow.onEnd.AddListener(() => { if (GameObject.FindObjectOfType<Scriptures.RevealWords>() == null) ReadToMe.FoundVerse(); });

        // the backdrop: the sky picture on a quad the canvas camera draws behind the board
        var skyCam = new GameObject("Canvas Camera");
        var sky = skyCam.AddComponent<Camera>();
        sky.depth = -1;
        sky.backgroundColor = Palette.SkyBottom;
        sky.cullingMask = 1 << CanvasLayer;
        skyCam.AddComponent<CanvasCamera>().referenceResolution = size;
        var backdrop = GameObject.CreatePrimitive(PrimitiveType.Quad);
        backdrop.name = "Backdrop";
        backdrop.layer = CanvasLayer;
        backdrop.transform.position = new Vector3(size.X / 2, size.Y / 2, -100);
        backdrop.transform.localScale = new Vector3(size.X, size.Y, 1);
        GameObject.Destroy(backdrop.GetComponent<Collider>());
        backdrop.GetComponent<MeshRenderer>()!.material = new Material(Color.White, lit: false)
        {
            mainTexture = orientation == ScreenOrientation.Landscape ? SceneArt.SkyLandscape : SceneArt.Sky,
        };

        var canvas = Ui.Canvas("Game Canvas", 0, size);
        var chrome = Ui.Rect(canvas.transform, "Game Controls");
        chrome.gameObject.AddComponent<CanvasGroup>();
        var panels = Ui.Canvas("Panels Canvas", 10, size);
        flow.chrome = chrome.gameObject;

        var back = host.AddComponent<BackKey>();
        back.onBack.AddListener(() => navigation.GoToScene(VerseScene));
        back.ClosesFirst(() => flow.IsPlaying, flow.Pause)
            .ClosesFirst(() => flow.phase == GamePhase.Help, flow.CloseHelp);

        return new GameScene(sceneName, game, host, flow, navigation, canvas, chrome, panels.transform, size);
    }

    /// <summary>A particle burst template: <paramref name="count"/> sparks flying out and falling, gone when done.</summary>
    public static GameObject Burst(string name, int count, float speed, float size, float lifetime, params Color[] colours)
    {
        GameObject? root = null;
        foreach (var colour in colours.Length == 0 ? [Palette.Sun] : colours)
        {
            var go = new GameObject(root == null ? name : "Sparkles") { layer = CanvasLayer };
            var ps = go.AddComponent<ParticleSystem>();
            ps.burstCount = count;
            ps.startSpeed = speed;
            ps.startSize = size;
            ps.endSizeFactor = 0.5f;
            ps.lifetime = lifetime;
            ps.startColor = colour;
            ps.endColor = colour.WithAlpha(0);
            ps.gravity = new Vector3(0, -speed * 0.8f, 0);
            ps.destroyWhenDone = true;
            if (root == null) root = go;
            else go.transform.SetParent(root.transform, false);
        }
        return root!;
    }

    /// <summary>A button of the game's screens: the shell's chunky button, with the game's press sound.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color colour, Action onClick,
        float fontSize = 60)
    {
        var b = SceneKit.Button(parent, name, label, position, size, colour, onClick, fontSize, press: PressCue);
        return b;
    }

    /// <summary>
    /// A button drawn with one of the packaged button pictures ("orange", "green", "blue", "pink", "purple"): its
    /// colour is in the picture, so tinting it (white is its own colour) never hides its white label.
    /// </summary>
    public static Button ArtButton(Transform parent, string name, string label, string art, Vector2 position, Vector2 size, Action onClick,
        float fontSize = 60)
    {
        var b = Button(parent, name, label, position, size, Color.White, onClick, fontSize);
        ((Image)b.targetGraphic!).sprite = SceneArt.Packaged("ui/button_" + art, () => SceneArt.Rounded(size, size.Y / 2, SceneKit.ButtonLip));
        return b;
    }

    /// <summary>A round picture button (pause, help) with the game's press sound.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size, Action onClick)
    {
        var b = SceneKit.IconButton(parent, name, icon, default, size, onClick, press: PressCue);
        b.rectTransform!.Place(anchor, offset, new Vector2(size, size));
        return b;
    }
}
