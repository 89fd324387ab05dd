using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;
using Storybook.Scenes;
using Storybook.Shell;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// The brick breaker's playing field, seen from above: walls on three sides, the "Bottom" trigger below the paddle,
/// the paddle, the first ball, the verse's blocks, the play button and the start object, the camera with its shake,
/// flash and clicks, and the manager and clock objects. The field lies in the plane y = 0; z runs up the screen.
/// </summary>
public static class BreakoutBoard
{
    public const string BallTemplate = "Breakout Ball";
    public const string BiggerTemplate = "Breakout Bigger Paddle";
    public const string ExtraBallTemplate = "Breakout Extra Ball";
    public const string SlowTemplate = "Breakout Slow Motion";

    /// <summary>Inner edges of the walls; the paddle's limit leaves its half width to the side walls.</summary>
    public const float InnerHalfWidth = 21.5f, InnerTop = 21.5f;
    public const float WallThickness = 3f;
    public const float PaddleZ = -17f, PaddleWidth = 2 * (InnerHalfWidth - Paddle.Limit), PaddleDepth = 1f;
    public const float BallRadius = 0.6f;
    public const float BottomZ = -23.5f, FieldBottom = -25f;
    public const float TopRow = 18.6f;
    public const int MinBlocks = 12;
    public const float GoX = 6f;
    public const float ButtonZ = -9f, ButtonHeight = 2.5f, StatusZ = -20.3f, CardZ = 5.5f;
    public static readonly Vector3 BallStart = new(0, 0, PaddleZ + PaddleDepth / 2 + BallRadius + 0.15f);

    public static readonly Color Field = new(0.14f, 0.2f, 0.42f);
    public static readonly Color FlashColour = new(0.36f, 0.47f, 0.8f);
    public static readonly Color WallColour = new(1f, 0.78f, 0.3f);
    public static readonly Color PaddleColour = new(0.96f, 0.42f, 0.38f);
    public static readonly Color BallColour = new(1f, 1f, 0.96f);
    public static readonly Color WordInk = new(0.13f, 0.16f, 0.32f);

    /// <summary>Row colours of the blocks, top first.</summary>
    public static readonly Color[] RowColours =
    {
        new(1f, 0.55f, 0.55f), new(1f, 0.74f, 0.4f), new(1f, 0.9f, 0.45f), new(0.6f, 0.88f, 0.52f),
        new(0.5f, 0.8f, 1f), new(0.74f, 0.64f, 1f), new(1f, 0.66f, 0.86f),
    };

    public static readonly Color[] PowerUpColours = { new(0.4f, 0.85f, 0.45f), new(1f, 1f, 1f), new(0.45f, 0.75f, 1f) };

    /// <summary>
    /// Text and screen-facing things lie flat, read from above: their x runs to the screen's right (world −x, since
    /// the camera looks down with z up the screen) and their y up the field.
    /// </summary>
    public static readonly Quaternion FacingUp = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        -1, 0, 0, 0,
        0, 0, 1, 0,
        0, 1, 0, 0,
        0, 0, 0, 1));

    /// <summary>World x of a point given in screen terms (to the right of the field's centre line).</summary>
    public static float WorldX(float screenX) => -screenX;

    public static readonly PhysicsMaterial Bouncy = new(bounciness: 1f, friction: 0f);
    public static readonly PhysicsMaterial PaddleGrip = new(bounciness: 1f, friction: 0.6f);

    /// <summary>The objects a scene builder wires to its interface.</summary>
    public sealed record Parts(GameManager Manager, GameObject Timer, Camera Camera, Paddle Paddle, Ball Ball,
        IReadOnlyList<Block> Blocks, BreakoutPlayButton PlayButton, ClickToStartBreakOutGame StartObject, GameObject Cover,
        GameObject Words, GameObject Reference, GameObject Status);

    public static void RegisterTemplates(Engine engine)
    {
        engine.RegisterTemplate(BallTemplate, () =>
        {
            var ball = BuildBall(BallTemplate);
            ball.transform.position = BallStart;
            return ball;
        });
        engine.RegisterTemplate(BiggerTemplate, () => BuildPowerUp<ChangeSize>(BiggerTemplate, "BIG", PowerUpColours[0],
            p => p.SizeIncrease = new Vector3(0.5f, 0, 0)));
        engine.RegisterTemplate(ExtraBallTemplate, () => BuildPowerUp<ExtraBall>(ExtraBallTemplate, "+1", PowerUpColours[1],
            p => p.BallPrefab = Storybook.Platform.Data.Resources.Load<GameObject>(BallTemplate)));
        engine.RegisterTemplate(SlowTemplate, () => BuildPowerUp<SlowDown>(SlowTemplate, "SLOW", PowerUpColours[2], _ => { }));
    }

    /// <summary>Builds the field for a verse's words (the blocks get their words when the manager starts).</summary>
    public static Parts Build(IReadOnlyList<string> words, string reference)
    {
        RegisterTemplates(Engine.Require());

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = Field;
        cam.fieldOfView = 40;
        camObject.AddComponent<FieldCamera>();
        var shaker = camObject.AddComponent<ScreenShaker>();
        // steady per-frame spring: a hit at full speed moves the view by about half a unit and settles in a third of a second
        shaker.Drag = 0.25f;
        shaker.Elasticity = 6f;
        var flash = camObject.AddComponent<ScreenFlash>();
        flash.FlashColor = FlashColour;
        camObject.AddComponent<ObjectClicker>();

        var managerObject = new GameObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        var timer = new GameObject("Timer");
        timer.AddComponent<GameTimer>();
        manager.Timer = timer;
        manager.BallPrefab = Storybook.Platform.Data.Resources.Load<GameObject>(BallTemplate);

        Wall("Wall Left", new Vector3(WorldX(-InnerHalfWidth - WallThickness / 2), 0, 0), new Vector3(WallThickness, 1.2f, 52));
        Wall("Wall Right", new Vector3(WorldX(InnerHalfWidth + WallThickness / 2), 0, 0), new Vector3(WallThickness, 1.2f, 52));
        // the top wall reaches past the top of the view
        Wall("Wall Top", new Vector3(0, 0, InnerTop + WallThickness), new Vector3(2 * (InnerHalfWidth + WallThickness), 1.2f, 2 * WallThickness));
        var bottom = new GameObject("Bottom");
        bottom.transform.position = new Vector3(0, 0, BottomZ);
        var trigger = bottom.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2 * (InnerHalfWidth + WallThickness) + 10, 6, 3);
        trigger.isTrigger = true;

        // the floor is the dark cover: deep while the verse is read, lighter once play begins
        var cover = Picture("Field Cover");
        cover.transform.position = new Vector3(0, -1.5f, (InnerTop + FieldBottom) / 2);
        cover.transform.rotation = FacingUp;
        cover.transform.localScale = new Vector3(2 * InnerHalfWidth, InnerTop - FieldBottom, 1);
        cover.GetComponent<MeshRenderer>()!.material = new Material(new Color(0, 0, 0, 0.6f), lit: false);

        var paddleObject = GameObject.CreatePrimitive(PrimitiveType.Cube);
        paddleObject.name = PowerUpBase.PaddleName;
        paddleObject.transform.position = new Vector3(0, 0, PaddleZ);
        paddleObject.transform.localScale = new Vector3(PaddleWidth, 1, PaddleDepth);
        paddleObject.GetComponent<MeshRenderer>()!.material = new Material(PaddleColour, Candy(new Vector2(PaddleWidth, PaddleDepth)), lit: false);
        // a paddle that moves as it meets the ball turns the ball with it: the child's way of aiming
        paddleObject.GetComponent<Collider>()!.material = PaddleGrip;
        var paddleBody = paddleObject.AddComponent<Rigidbody>();
        paddleBody.isKinematic = true;
        paddleBody.useGravity = false;
        var paddle = paddleObject.AddComponent<Paddle>();
        manager.paddle = paddleObject;

        var ball = BuildBall("Ball");
        ball.transform.position = BallStart;
        manager.Ball = ball;
        manager.canvasTransform = new GameObject("Balls").transform;

        var blocks = new List<Block>();
        var slots = BlockLayout.Lay(words, 2 * InnerHalfWidth - 1.2f, TopRow, MinBlocks, manager.BlockCount);
        for (int i = 0; i < slots.Count; i++) blocks.Add(BuildBlock(i, slots[i], i < words.Count));

        // the verse on a card over the field, with its reference, and the play button under it
        var (card, referenceObject) = VerseCard(words, reference);
        manager.wordsObject = card;
        manager.referenceObject = referenceObject;
        var stand = new GameObject("Play Stand");
        stand.transform.position = new Vector3(0, ButtonHeight, ButtonZ);
        var playObject = Button3D("Play Button", "PLAY", new Vector3(0, ButtonHeight, ButtonZ), new Vector2(12, 5), Palette.Grass);
        playObject.transform.SetParent(stand.transform, true);
        var play = playObject.AddComponent<BreakoutPlayButton>();
        play.wordsObject = card;
        play.referenceObject = referenceObject;
        play.fadeObject = cover;

        // the status line, shown once play is pressed, with the start object that sends the ball
        var status = new GameObject("Status");
        var statusText = Label(status.transform, "", 1.7f, Color.White);
        statusText.name = "Status Text";
        statusText.transform.position = new Vector3(0, 1, StatusZ);
        // off to the side, so the first ball flies off at an angle
        var startObject = Button3D("Start Ball", "GO!", new Vector3(WorldX(GoX), ButtonHeight, ButtonZ), new Vector2(10, 5), Palette.Orange);
        startObject.transform.SetParent(status.transform, true);
        status.SetActive(false);
        play.feedbackText = status;
        manager.FeedbackText = status;
        var start = startObject.AddComponent<ClickToStartBreakOutGame>();
        start.GameManager = managerObject;
        start.Timer = timer;
        manager.BtnStartGame = startObject;

        return new Parts(manager, timer, cam, paddle, ball.GetComponent<Ball>()!, blocks, play, start, cover, card, referenceObject, status);
    }

    /// <summary>
    /// The verse card: a white card lying on the field (its own picture, so that the words object has no word other
    /// than its children), the words one per child in reading order, and the reference under it.
    /// </summary>
    static (GameObject card, GameObject reference) VerseCard(IReadOnlyList<string> words, string reference)
    {
        const float width = 38f, lineHeight = 2.9f, textHeight = 2.1f, space = 0.75f;
        var lines = new List<List<(string word, float width)>> { new() };
        float used = 0;
        foreach (var w in words)
        {
            float ww = Math.Max(0.5f, BlockLayout.TextWidth(w, textHeight));
            if (lines[^1].Count > 0 && used + space + ww > width - 4) { lines.Add(new()); used = 0; }
            used += (lines[^1].Count > 0 ? space : 0) + ww;
            lines[^1].Add((w, ww));
        }
        float height = lines.Count * lineHeight + 6.5f;
        var card = Picture("Verse Words");
        card.transform.position = new Vector3(0, 1.6f, CardZ);
        card.transform.rotation = FacingUp;
        card.transform.localScale = new Vector3(width, height, 1);
        card.GetComponent<MeshRenderer>()!.material = new Material(Color.White, SceneArt.Rounded(new Vector2(width * 20, height * 20), 40), lit: false);
        float top = CardZ + height / 2 - 2f - lineHeight / 2;
        for (int l = 0; l < lines.Count; l++)
        {
            float lineWidth = lines[l].Sum(x => x.width) + space * (lines[l].Count - 1);
            float x = -lineWidth / 2;
            foreach (var (w, ww) in lines[l])
            {
                var word = Label(card.transform, w, textHeight, WordInk);
                word.name = w;
                word.transform.position = new Vector3(WorldX(x + ww / 2), 1.7f, top - l * lineHeight);
                word.transform.localScale = new Vector3(1 / width, 1 / height, 1);
                x += ww + space;
            }
        }
        var referenceObject = Label(null, "- " + reference, 1.7f, Palette.SoftInk);
        referenceObject.name = "Reference";
        referenceObject.transform.position = new Vector3(0, 1.7f, CardZ - height / 2 + 2.2f);
        return (card, referenceObject);
    }

    static void Wall(string name, Vector3 position, Vector3 size)
    {
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.name = name;
        wall.transform.position = position;
        wall.transform.localScale = size;
        wall.GetComponent<MeshRenderer>()!.material = new Material(WallColour);
        wall.GetComponent<Collider>()!.material = Bouncy;
    }

    static GameObject BuildBall(string name)
    {
        var ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        ball.name = name;
        ball.transform.localScale = new Vector3(2 * BallRadius);
        ball.GetComponent<MeshRenderer>()!.material = new Material(BallColour);
        ball.GetComponent<Collider>()!.material = Bouncy;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = 0;
        body.angularDrag = 0;
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var b = ball.AddComponent<Ball>();
        b.MinimumVerticalMovement = 0.3f;
        return ball;
    }

    static Block BuildBlock(int index, BlockLayout.Slot slot, bool hasWord)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = $"Block {index + 1:00}";
        go.transform.position = new Vector3(WorldX(slot.centre.X), 0, slot.centre.Y);
        var size = new Vector3(slot.width, 1, BlockLayout.RowHeight);
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.material = new Material(RowColours[slot.row % RowColours.Length], Candy(new Vector2(slot.width, BlockLayout.RowHeight)), lit: false);
        go.GetComponent<Collider>()!.material = Bouncy;

        var anim = go.AddComponent<Animation>();
        anim.AddClip(new AnimationClip(Block.WobbleClip, 0.3f)
        {
            scale = new[]
            {
                new Keyframe(0, size), new Keyframe(0.1f, size * new Vector3(1.12f, 1.3f, 1.3f)),
                new Keyframe(0.2f, size * new Vector3(0.94f, 1f, 0.88f)), new Keyframe(0.3f, size),
            },
        });

        var block = go.AddComponent<Block>();
        // every third block flies off with the ball's push; the others vanish
        block.FallDown = index % 3 == 1;
        go.AddComponent<ScreenShakerNotifier>();
        // every fourth block drops a power-up, the three kinds in turn
        if (index % 4 == 2)
        {
            string template = (index / 4 % 3) switch { 0 => BiggerTemplate, 1 => ExtraBallTemplate, _ => SlowTemplate };
            go.AddComponent<DropPowerUpOnHit>().PowerUpPrefab = Storybook.Platform.Data.Resources.Load<GameObject>(template)?.GetComponent<PowerUpBase>();
            go.AddComponent<ScreenFlashNotifier>();
        }
        if (!hasWord) go.AddComponent<RandomColor>();

        var word = new GameObject("Word");
        word.transform.SetParent(go.transform, false);
        word.transform.position = go.transform.position + new Vector3(0, 0.55f, 0);
        word.transform.rotation = FacingUp;
        // the text keeps its own size whatever the block's
        word.transform.localScale = new Vector3(1 / size.X, 1 / size.Z, 1 / size.Y);
        var text = word.AddComponent<TextMesh>();
        text.anchor = Storybook.Platform.Interface.TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.characterSize = BlockLayout.TextHeight;
        text.bold = true;
        text.color = WordInk;
        return block;
    }

    static GameObject BuildPowerUp<T>(string name, string label, Color colour, Action<T> setUp) where T : PowerUpBase, new()
    {
        var go = new GameObject(name);
        var size = new Vector2(4.2f, 2f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.size = new Vector3(size.X, 1, size.Y);
        trigger.isTrigger = true;
        var p = go.AddComponent<T>();
        p.Sound = "PowerUp";
        setUp(p);
        // drawn over the blocks it falls past
        Flat(go.transform, "Face", new Vector3(0, 1.2f, 0), size, colour);
        Label(go.transform, label, 1.3f, WordInk).transform.position = new Vector3(0, 1.3f, 0);
        return go;
    }

    /// <summary>A button lying on the field: a chunky rounded face with a big label, and a box to click.</summary>
    static GameObject Button3D(string name, string label, Vector3 position, Vector2 size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size.X, 0.3f, size.Y);
        go.AddComponent<PressSound>();
        Flat(go.transform, "Face", position, size, colour);
        Label(go.transform, label, 2.6f, Color.White).transform.position = position + new Vector3(0, 0.1f, 0.25f);
        return go;
    }

    /// <summary>A rounded candy-like face lying flat, read from above.</summary>
    static GameObject Flat(Transform parent, string name, Vector3 position, Vector2 size, Color colour)
    {
        var face = Picture(name);
        face.transform.SetParent(parent, false);
        face.transform.position = position;
        face.transform.rotation = FacingUp;
        face.transform.localScale = new Vector3(size.X, size.Y, 1);
        face.GetComponent<MeshRenderer>()!.material = new Material(colour, Candy(size), lit: false);
        return face;
    }

    /// <summary>A flat picture with nothing to collide with.</summary>
    static GameObject Picture(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().mesh = MeshKind.Quad;
        return go;
    }

    /// <summary>The shell's button picture (rounded, a shine above and a darker lip below) for a face of this many field units.</summary>
    static Texture2D Candy(Vector2 size) => SceneArt.Rounded(size * 24, Math.Min(size.X, size.Y) * 7, Math.Min(size.X, size.Y) * 3.5f);

    static GameObject Label(Transform? parent, string label, float characterSize, Color colour)
    {
        var word = new GameObject("Label");
        if (parent != null) word.transform.SetParent(parent, false);
        word.transform.rotation = FacingUp;
        var text = word.AddComponent<TextMesh>();
        text.text = label;
        text.anchor = Storybook.Platform.Interface.TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.characterSize = characterSize;
        text.bold = true;
        text.color = colour;
        return word;
    }
}
