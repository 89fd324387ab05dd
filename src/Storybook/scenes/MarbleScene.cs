/*
 * Builds one playable marble course, chosen by the name of the active scene. Build finds the
 * verse, splits it into words, has MarbleCourse lay out the boxes and gems, and turns that plan
 * into objects with Box, Obstacle and Gem. The same entry names go to the gems and to the labels
 * made by Bank, which is how a collected gem is matched to its word. The manager, the clock and
 * the end screen are tied together around this, and the kit's flow carries start, pause and
 * finish. A verse without words ends the build early with the kit's message.
 */
using System.Numerics;
using Storybook.Games.Kit;
using Storybook.Games.Marble;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// A marble course ("Marble_Madness_1" to "_6"), one per marble verse of the catalogue: the course laid out from the
/// verse's words, the ball, its camera, the word bank under the verse reveal, and the kit's panels.
/// </summary>
public static class MarbleScene
{
    public const string ScenePattern = "Marble_Madness";
    /// <summary>
    /// Followed by the scene name to make the key, so each course has its own best time. Build uses
    /// it for both the BestTime component and the end card; the two must stay equal for the card to
    /// show the time that was stored.
    /// </summary>
    public const string BestTimeKeyPrefix = "MarbleBestTime_";

    // portrait canvas, y up from the bottom
    static readonly Rect BankRect = new(40, 40, 1000, 360);
    /// <summary>
    /// The words are laid out in a smaller space that is then enlarged by this factor, so sizes
    /// inside Bank are divided by it first.
    /// </summary>
    const float BankScale = 1.25f;

    static readonly Color Floor = new(0.55f, 0.82f, 0.45f);
    static readonly Color FloorLine = new(0.47f, 0.74f, 0.38f);
    static readonly Color Wall = new(0.98f, 0.72f, 0.35f);
    static readonly Color Ramp = new(0.98f, 0.86f, 0.45f);
    static readonly Color Ball = new(0.25f, 0.55f, 0.98f);
    static readonly Color[] GemColours = { Palette.Coral, Palette.Sun, Palette.Berry, Palette.Ocean, Palette.Grass, Palette.Teal };

    const string HowToPlay =
        "Roll the marble into every word of the verse.\n\n" +
        "Tilt with the arrow keys, or hold the mouse on the round pad.\n\nKeep away from the red blocks!";

    /// <summary>The verse of a marble scene: the catalogue's verse for that scene, else the verse the child picked.</summary>
    public static Scripture? VerseFor(string sceneName)
    {
        // A catalogue without a list counts as empty. The verse the child picked is accepted only
        // if it names this same scene, so another game's verse cannot end up on the course;
        // otherwise the result is null.
        var catalogue = ScriptureManager.LoadCatalogue().scriptures ?? new();
        return catalogue.FirstOrDefault(s => s.sceneName == sceneName)
            ?? (ScriptureManager.foundScripture?.sceneName == sceneName ? ScriptureManager.foundScripture : null);
    }

    public static void Build()
    {
        string sceneName = SceneManager.ActiveSceneName;
        var game = GameKit.Open(sceneName);
        var verse = VerseFor(sceneName);
        // The shortened game text is used when the verse has one, and the full text otherwise. A
        // missing verse passes null on, and the check below catches it together with an empty word
        // list.
        var words = MarbleCourse.Words(verse?.gameScrip ?? verse?.scrip);
        if (verse == null || words.Count == 0)
        {
            Log.Error($"Marble course \"{sceneName}\" has no verse with words in the catalogue; it cannot be played.");
            game.CannotOpen();
            return;
        }
        // The seed comes from the verse's reference, so a verse gives the same seed, and with it
        // the same layout, on each visit. Stored best times are only comparable because of this.
        var course = MarbleCourse.Build(words, StableSeed(verse.reference ?? sceneName));
        var names = MarbleCourse.EntryNames(words);

        var manager = new GameObject("MANAGER");
        var mm = manager.AddComponent<MarbleMadnessManager>();
        var clock = manager.AddComponent<GameTimer>();
        manager.AddComponent<BestTime>().bestTimeKey = BestTimeKeyPrefix + sceneName;
        // Counted from the gems laid out, not from the word list, so the goal is what can actually
        // be collected.
        mm.totalWords = course.Gems.Count;
        mm.foundColor = Palette.Grass;

        var light = new GameObject("Sun");
        light.AddComponent<Light>().intensity = 0.55f;
        light.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -1.0f, 0);

        // the course
        var floorTexture = Checker();
        // One repeat of the texture covers 1.5 world units, so a floor of 6 by 3 gets 4 by 2
        // repeats. Squares therefore keep their size on floors and ramps of any length.
        foreach (var f in course.Floors) Box("Floor", f, Floor, floorTexture, new Vector2(f.Size.X / 1.5f, f.Size.Z / 1.5f));
        foreach (var r in course.Ramps) Box("Ramp", r, Ramp, floorTexture, new Vector2(r.Size.X / 1.5f, r.Size.Z / 1.5f));
        foreach (var w in course.Walls) Box("Wall", w, Wall).AddComponent<PlaySoundOnHit_Pitch>().Sound = "MarbleBump";
        int o = 0;
        foreach (var ob in course.Obstacles) Obstacle(o++, ob);

        var sparkle = GameKit.Burst("Gem Sparkle", 30, 5, 0.18f, 0.8f, Palette.Sun, Color.White);
        // The course camera draws only layer 0, so the burst and its direct children are moved
        // there; on another layer the sparkle would not be seen. The ball's spawn burst is treated
        // the same way.
        sparkle.layer = 0;
        foreach (Transform t in sparkle.transform.Children) t.gameObject.layer = 0;
        // One inactive burst is handed to every gem, so a change made to this object concerns all
        // of them.
        sparkle.SetActive(false);
        // The six colours repeat, so the seventh gem is coral like the first.
        for (int i = 0; i < course.Gems.Count; i++) Gem(course.Gems[i], GemColours[i % GemColours.Length], sparkle);

        // the ball and its camera
        var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        ball.name = "Ball";
        ball.tag = "Player";
        ball.transform.position = course.BallStart;
        ball.GetComponent<MeshRenderer>()!.material = new Material(Ball, Marbled());
        var body = ball.AddComponent<Rigidbody>();
        body.mass = 1;
        body.drag = 0.4f;
        // Checks the path between steps, so a fast marble does not pass through a thin wall.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var control = ball.AddComponent<BallControl>();
        var spawn = GameKit.Burst("Spawn Sparkle", 40, 4, 0.2f, 1.2f, Color.White, Palette.Ocean);
        spawn.layer = 0;
        foreach (Transform t in spawn.transform.Children) t.gameObject.layer = 0;
        spawn.SetActive(false);
        control.spawnFX = spawn;
        mm.player = ball;

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 68;
        cam.clearFlags = CameraClearFlags.Depth;
        // A mask of 1 has only bit 0 set, so this camera draws layer 0 and leaves the interface to
        // the canvas camera.
        cam.cullingMask = 1;
        var follow = camObject.AddComponent<SmoothFollow>();
        follow.target = ball.transform;
        // Placed at the follow distance and aimed at the ball straight away, so the first view is
        // already right and the camera does not have to glide in from the origin.
        camObject.transform.position = course.BallStart + new Vector3(0, follow.height, follow.distance);
        camObject.transform.LookAt(course.BallStart);
        control.camera = camObject;

        // around the board: the clock, pause and help, the panels, the tilt pad, the word bank and the end screen
        game.Clock(clock);
        game.PauseButton();
        game.HelpButton();
        var start = game.StartPanel(HowToPlay);
        var startScreen = start.gameObject.AddComponent<MarbleStartScreen>();
        startScreen.player = ball;
        start.onClick.AddListener(startScreen, s => s.OnClick());
        game.Flow.onBegin.AddListener(game.Flow.Play);
        game.PausePanel();
        game.HelpPanel(HowToPlay);
        // Pause and help share the manager's two operations, so the course stands still under
        // either panel and goes on when it closes.
        game.Flow.onPause.AddListener(mm.PauseGame);
        game.Flow.onHelp.AddListener(mm.PauseGame);
        game.Flow.onResume.AddListener(mm.ResumeGame);
        game.Flow.onHelpClosed.AddListener(mm.ResumeGame);
        TiltPadFor(game);

        var bank = game.VerseBank(BankRect);
        // the course fills the screen behind the bank, so its card is drawn with the interface, over the course
        var card = Ui.Panel(bank, "Word Bank Card", Color.White.WithAlpha(0.94f), sprite: SceneArt.Rounded(new Vector2(BankRect.width, BankRect.height), 40));
        card.raycastTarget = false;
        var guiWords = Bank(bank, words, names);
        mm.GUIWords = guiWords;
        var reference = SceneKit.Label(bank, "Reference", verse.reference ?? "", 44, default, new Vector2(600, 60), Palette.Ink, bold: true,
            align: TextAnchor.LowerRight);
        reference.rectTransform!.Place(new Vector2(1, 0), new Vector2(-30, 14), new Vector2(600, 60));
        // With the pivot in the lower right, the offset (-30, 14) runs from the card's corner to
        // the label's own corner, and a wide reference grows to the left.
        reference.rectTransform!.pivot = new Vector2(1, 0);

        var end = game.EndCard(EndCard.Kind.Time, BestTimeKeyPrefix + sceneName, new Vector2(0, 260));
        var endScreen = end.gameObject.AddComponent<EndGameScreen>();
        endScreen.EndText = end.resultText;
        endScreen.BestTimeText = end.bestText;
        endScreen.Manager = manager;
        endScreen.sceneName = sceneName;
        // the card stays awake for the manager's "EndScreen" and grows in from nothing then
        game.Flow.endCard = null;
        end.gameObject.SetActive(true);
        // Only the card itself stays active; its buttons are hidden until RevealWords, which
        // receives them below, has shown the verse. This stops the child from leaving halfway
        // through the reveal.
        end.buttons!.SetActive(false);
        mm.endGameScreen = end.gameObject;
        // The end of the chain: FinishOnReveal holds the flow, and the flow's finish brings up the
        // end state.
        game.Flow.onFinish.AddListener(game.Flow.ShowEnd);

        var reveal = guiWords.AddComponent<RevealWords>();
        reveal.startColor = Palette.Ink;
        reveal.fadeColor = Palette.SoftInk.WithAlpha(0.5f);
        reveal.scriptureReference = reference.gameObject;
        reveal.playAgainButton = end.buttons;
        reveal.playAgainIsDisabled = true;
        reveal.victoryFanfareAudio = "VictoryFanfare";
        reveal.goodJobAudio = "GoodJob";
        guiWords.AddComponent<FinishOnReveal>().flow = game.Flow;
    }

    /// <summary>Lays the verse's words out on the bank card, each entry named for its gem.</summary>
    static GameObject Bank(RectTransform bank, IReadOnlyList<string> words, IReadOnlyList<string> names)
    {
        var holder = new GameObject("GUIWords", isInterface: true);
        holder.transform.SetParent(bank, false);
        var rt = holder.rectTransform!;
        // Anchored at the top left, so x grows to the right and each new row has a lower, negative
        // y.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(34, -24);
        // The padding is taken off first and the scale divided out: (1000 - 68) / 1.25 gives 745.6
        // units for a row. After scaling, that fills 932 units of the card.
        float width = (BankRect.width - 68) / BankScale;
        rt.sizeDelta = new Vector2(width, (BankRect.height - 90) / BankScale);
        rt.localScale = new Vector3(BankScale, BankScale, 1);
        float x = 0, y = 0;
        const float line = 46, gap = 14;
        for (int i = 0; i < words.Count; i++)
        {
            var label = Ui.Label(holder.transform, names[i], words[i], 38, Palette.SoftInk, TextAnchor.MiddleLeft);
            label.fontStyle = FontStyle.Bold;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            label.raycastTarget = false;
            float w = label.preferredWidth;
            // Starts a new row when the word would pass the edge: at x = 700 a word of width 80
            // reaches 780, beyond 745.6, so it goes to x = 0, 46 lower. The test x > 0 keeps a
            // word wider than the row from leaving an empty line above it.
            if (x > 0 && x + w > width) { x = 0; y -= line; }
            var lrt = label.rectTransform!;
            lrt.anchorMin = lrt.anchorMax = lrt.pivot = new Vector2(0, 1);
            lrt.anchoredPosition = new Vector2(x, y);
            lrt.sizeDelta = new Vector2(w, line);
            x += w + gap;
        }
        return holder;
    }

    static GameObject Box(string name, CourseBox box, Color colour, Texture2D? texture = null, Vector2? tiling = null)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = box.Centre;
        go.transform.localScale = box.Size;
        if (box.TiltX != 0) go.transform.eulerAngles = new Vector3(box.TiltX, 0, 0);
        // Each box has a material of its own, because the texture scale is set on the material and
        // differs from box to box.
        var material = new Material(colour, texture);
        if (tiling is { } t) material.mainTextureScale = t;
        go.GetComponent<MeshRenderer>()!.material = material;
        return go;
    }

    static void Obstacle(int index, CourseBox box)
    {
        var go = new GameObject($"Obstacle {index + 1}") { tag = "Obstacle" };
        go.transform.position = box.Centre;
        var trigger = go.AddComponent<BoxCollider>();
        // A trigger reports the contact without pushing the marble away; the "Obstacle" tag tells
        // what was touched.
        trigger.isTrigger = true;
        trigger.size = box.Size;
        // a spiky red star: two cubes turned against each other, spinning
        var look = new GameObject("Spikes");
        look.transform.SetParent(go.transform, false);
        // Only the look spins. The trigger sits on the parent and keeps still, so the area to
        // avoid does not change while the star turns.
        look.AddComponent<Rotate>();
        foreach (var (turn, colour) in new[] { (0f, Palette.Coral), (45f, new Color(0.85f, 0.2f, 0.25f)) })
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.name = "Spike";
            // Without this the cubes would be solid and knock the marble aside.
            GameObject.Destroy(cube.GetComponent<Collider>());
            cube.transform.SetParent(look.transform, false);
            cube.transform.localScale = box.Size * 0.85f;
            cube.transform.localEulerAngles = new Vector3(turn, turn, 0);
            cube.GetComponent<MeshRenderer>()!.material = new Material(colour);
        }
    }

    static void Gem(CourseGem gem, Color colour, GameObject sparkle)
    {
        // The holder keeps the gem's place on the course, and the tagged object inside it starts
        // at local zero, so movement of the inner object is relative to that place.
        var holder = new GameObject("Gem " + gem.EntryName);
        holder.transform.position = gem.Position;
        var go = new GameObject("Gem") { tag = "Collectible" };
        go.transform.SetParent(holder.transform, false);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // Wider than the stone, whose corners reach about 0.48 from its centre, so the marble only
        // has to come close to collect the word.
        trigger.radius = 0.75f;
        go.AddComponent<gemsFloat>();
        var word = go.AddComponent<WordControl>();
        // The same entry name is given to the word's label in the bank, so the two must be
        // produced from one list.
        word.name = gem.EntryName;
        word.spawnFX = sparkle;

        var stone = GameObject.CreatePrimitive(PrimitiveType.Cube);
        stone.name = "Stone";
        GameObject.Destroy(stone.GetComponent<Collider>());
        stone.transform.SetParent(go.transform, false);
        stone.transform.localScale = new Vector3(0.55f, 0.55f, 0.55f);
        stone.transform.localEulerAngles = new Vector3(45, 0, 45);
        stone.GetComponent<MeshRenderer>()!.material = new Material(colour);
        stone.AddComponent<Rotate>();

        var label = new GameObject("Word");
        // A sibling of the stone, not its child: otherwise the word would spin along with it.
        label.transform.SetParent(go.transform, false);
        label.transform.localPosition = new Vector3(0, 0.75f, 0);
        label.AddComponent<TurnToCamera>();
        var text = new GameObject("Text");
        text.transform.SetParent(label.transform, false);
        // text reads from its back; turned round, it reads towards what the word faces
        text.transform.localEulerAngles = new Vector3(0, 180, 0);
        var mesh = text.AddComponent<TextMesh>();
        mesh.text = gem.Word;
        mesh.characterSize = 0.09f;
        mesh.fontSize = 64;
        mesh.bold = true;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.alignment = TextAlignment.Center;
        mesh.color = Palette.Ink;
    }

    /// <summary>The round pad in the lower right, above the word bank, for steering with the mouse.</summary>
    static void TiltPadFor(GameScene game)
    {
        const float size = 240;
        var pad = Ui.Panel(game.Chrome, "Tilt Pad", Color.White.WithAlpha(0.75f), sprite: SceneArt.Circle);
        // Measured from the lower right corner, the centre lies at x = -40 - 120 = -160 and y =
        // 400 + 30 + 120 = 550. The pad thus stays 30 above the word bank even if the bank's
        // height changes.
        pad.rectTransform!.Place(new Vector2(1, 0), new Vector2(-40 - size / 2, BankRect.yMax + 30 + size / 2), new Vector2(size, size));
        pad.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        var knob = Ui.Panel(pad.transform, "Knob", Palette.Ocean, sprite: SceneArt.Circle);
        // The pointer goes through the knob to the pad beneath, so a press on the knob still
        // steers.
        knob.raycastTarget = false;
        knob.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.38f, size * 0.38f));
        pad.gameObject.AddComponent<TiltPad>().knob = knob.rectTransform;
    }

    /// <summary>
    /// Computes its own hash because .NET's string hash can differ from one run to the next.
    /// Overflow wraps round on purpose, so a long text may give a negative seed. "ab" gives 17 * 31
    /// + 97 = 624, then 624 * 31 + 98 = 19442; an empty text gives 17.
    /// </summary>
    public static int StableSeed(string text)
    {
        int h = 17;
        foreach (char c in text) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// Kept in static fields, so both textures are drawn once and used again by each later course.
    /// </summary>
    static Texture2D? checker, marbled;

    /// <summary>Soft squares on the floor, so the child sees the ball roll.</summary>
    static Texture2D Checker()
    {
        if (checker != null) return checker;
        var t = new Texture2D(64, 64, "marble-floor");
        // The tile is split into four squares of 32 pixels: white where x and y fall in the same
        // half, greenish where they do not. Repeated across a floor, this makes a chequered
        // pattern.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, (x < 32) == (y < 32) ? Color.White : new Color(0.88f, 0.93f, 0.86f));
        t.Apply();
        return checker = t;
    }

    /// <summary>Swirls on the marble, so its roll shows.</summary>
    static Texture2D Marbled()
    {
        if (marbled != null) return marbled;
        var t = new Texture2D(64, 64, "marble-ball");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The inner sine shifts each row sideways by up to 6 pixels, which bends the
                // stripes into swirls. The result lies between -1 and 1, and only values above
                // 0.55 become white: at (0, 0) it is 0, so pale blue, and at (5, 0) it is about 1,
                // so white.
                float s = MathF.Sin((x + 6 * MathF.Sin(y * 0.2f)) * 0.3f);
                t.SetPixel(x, y, s > 0.55f ? Color.White : new Color(0.85f, 0.92f, 1f));
            }
        t.Apply();
        return marbled = t;
    }
}
