using HopTower.Localisation;
using HopTower.AI;
using System.Numerics;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Npc;
using HopTower.Players;
using HopTower.Stage;

namespace HopTower.Scenes;

/// <summary>The stage scene "Stage": the climb, the player, the joystick, the play display and the loading panel.</summary>
public static class StageScene
{
    /// <summary>The camera's resting half-height: 15.7 units of stage in view.</summary>
    public const float CameraSize = JoyStickController.RestSize;

    /// <summary>Where the joystick's positions are measured from, as a fraction of the screen: the rest place (200, −300) is then the bottom centre.</summary>
    public static readonly Vector2 JoyStickReference = new(340f / 1080f, 0.3f);

    /// <summary>
    /// The joystick's size, which all aiming scales by: full strength is half of it away from
    /// the press, 560 canvas units (200 pixels of a 387×688 window). Jumps climb from a
    /// strength of about half, so the band that matters is the outer half of the pull, about
    /// 100 pixels there: two pixels for each hundredth of strength.
    /// </summary>
    public const float JoyStickSize = 1120f;

    /// <summary>The six townsfolk, in the order of their pictures in Art/Npc/npc.png.</summary>
    private static readonly string[] NpcIds = ["elder", "baker", "guard", "merchant", "kid", "scholar"];

    /// <summary>The loading message, typed out letter by letter.</summary>
    public static string LoadingMessage => Texts.Get("stage.loading");

    public static void Build(GameLoop loop) => Build(loop, Climb.Packaged);

    /// <summary>
    /// Builds the scene over the climb that <paramref name="buildClimb"/> makes (tests use the
    /// practice stage), with the character's feel values of <paramref name="character"/>
    /// (<see cref="CharacterModel.Standard"/> unless given).
    /// </summary>
    public static void Build(GameLoop loop, Func<GameLoop, SceneObject, Climb> buildClimb, CharacterModel? character = null)
    {
        var s = new Parts { Feel = character ?? CharacterModel.Standard };
        BuildCamera(loop, s);
        BuildManagers(loop, s);
        BuildBackground(loop);
        BuildClimb(loop, s, buildClimb);
        BuildPlayer(loop, s);
        BuildAngelArrow(loop, s);
        BuildNpcs(loop, s);
        JumperFactory.SetLayerCollisions(loop.Physics);
        JumperFactory.CreateAll(loop, s.Climb.JumperSpots, loop.Create("Jumpers"));
        BuildCemetery(loop, s);
        BuildWind(loop, s);
        BuildInterface(loop, s);
        BuildLoadingPanel(loop, s);
        Wire(s);
    }

    /// <summary>What the steps of <see cref="Build"/> make and the later steps wire together.</summary>
    private sealed class Parts
    {
        public CharacterModel Feel = null!;
        public Camera Camera = null!;
        public CameraController CameraController = null!;
        public SceneObject ManagerObject = null!;
        public StageManager Stage = null!;
        public WorldManager World = null!;
        public Climb Climb = null!;
        public SceneObject Player = null!;
        public Sprite[] Frames = null!;
        public Player PlayerScript = null!;
        public SceneObject Marker = null!;
        public SceneObject GuideWhite = null!;
        public SceneObject GuideRed = null!;
        public AngelArrowComponent AngelArrow = null!;
        public SceneObject[] Npcs = null!;
        public SceneObject Cemetery = null!;
        public SceneObject[] Tombs = null!;
        public ParticleEffect Wind = null!;
        public TextWidget JumpText = null!, DeathText = null!, TimeText = null!;
        public SceneObject ActEnter = null!;
        public PanelGroup LoadingGroup = null!;
        public TextWidget LoadingText = null!;
    }

    private static void BuildCamera(GameLoop loop, Parts s)
    {
        var camObject = loop.Create("Main Camera");
        camObject.Position = new Vector3(0, 5, -10);
        s.Camera = camObject.Add(new Camera { OrthographicSize = CameraSize, Background = Color.Hex("#1d2340") });
        s.CameraController = camObject.Add<CameraController>();
    }

    private static void BuildManagers(GameLoop loop, Parts s)
    {
        s.ManagerObject = loop.Create("StageManager");
        s.Stage = s.ManagerObject.Add<StageManager>();
        s.ManagerObject.Add(new AudioSource { Clip = SoundNames.StageTheme, Loop = true, Volume = 0.6f, PlayOnActivate = true });
        var worldObject = loop.Create("WorldManager");
        s.World = worldObject.Add<WorldManager>();
        worldObject.Add<CGuideLoader>();
    }

    private static void BuildClimb(GameLoop loop, Parts s, Func<GameLoop, SceneObject, Climb> buildClimb)
    {
        var stageRoot = loop.Create("Stage");
        s.Climb = buildClimb(loop, stageRoot);
        foreach (var line in s.Climb.ActLines) line.Add<ActLineChecker>();
        foreach (var platform in s.Climb.HiddenPlatforms) platform.Add<HiddenPlatform>();
    }

    private static void BuildPlayer(GameLoop loop, Parts s)
    {
        var feel = s.Feel;
        var player = s.Player = loop.Create("Player");
        player.Tag = GameTags.Player;
        player.Layer = Layers.NameToLayer(LayerNames.Player);
        player.Position = new Vector3(0, 1, 0);
        player.SetActive(false);
        var frames = s.Frames = Sprite.Strip("Art/Player/player.png", 16, 16, 11, pivot: new Vector2(0.5f, 0f));
        player.Add(new SpriteView { Sprite = frames[0], SortingOrder = 10 });
        var animator = player.Add<Animator>();
        BuildAnimator(animator, frames);
        feel.AddBody(player);
        player.Add<AudioSource>();
        s.PlayerScript = player.Add<Player>(p =>
        {
            p.Enabled = false;
            p.jumpSpeed = feel.JumpSpeed;
            p.moveSpeed = feel.MoveSpeed;
            p.soundPack = new[] { SoundNames.Walk, SoundNames.Hurt, SoundNames.Jump, SoundNames.Land };
        });
        player.Add(new PlayerPose { risingFrame = frames[7] });
        s.Marker = loop.Create("AngelMarker", player);
        s.Marker.LocalPosition = new Vector3(0, 1.5f, 0);
        s.GuideWhite = BuildGuide(loop, player, "GuideWhite", new Color(1, 1, 1, 0.45f));
        s.GuideRed = BuildGuide(loop, player, "GuideRed", Color.White);
    }

    private static void BuildAngelArrow(GameLoop loop, Parts s)
    {
        var angel = loop.Create("AngelArrow");
        angel.Position = new Vector3(0, 2.6f, 0);
        angel.SetActive(false);
        angel.Add(new SpriteView { Sprite = new Sprite("Art/UI/angel_arrow.png", new PixelRect(0, 0, 16, 16), 24f), SortingOrder = 20 });
        s.AngelArrow = angel.Add(new AngelArrowComponent { dotTF = s.Marker });
    }

    private static void BuildNpcs(GameLoop loop, Parts s)
    {
        var npcRoot = loop.Create("NPCs");
        // the townsfolk in the order of their pictures, one per spot from the bottom up; each looks into the room
        s.Npcs = s.Climb.NpcSpots
            .Select((spot, i) => NPCFactory.Create(loop, npcRoot, NpcIds[i % NpcIds.Length], spot, faceLeft: spot.X > 0))
            .ToArray();
    }

    /// <summary>The cemetery and the three tombstone templates it copies.</summary>
    private static void BuildCemetery(GameLoop loop, Parts s)
    {
        s.Cemetery = loop.Create("Cemetery");
        s.Cemetery.Add<CemeteryStack>();
        var templates = loop.Create("Templates");
        templates.SetActive(false);
        var tombs = s.Tombs = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var t = loop.Create("Tomb", templates);
            t.Layer = Layers.NameToLayer(LayerNames.Tomb);
            // the picture is a child, so that a stack of stones can shift it off the stored spot
            var picture = loop.Create("Picture", t);
            picture.Add(new SpriteView { Sprite = new Sprite("Art/Tomb/tombs.png", new PixelRect(i * 16, 0, 16, 16), 16f, new Vector2(0.5f, 0f)), SortingOrder = 5 });
            t.Add(new BoxCollider { Size = new Vector2(0.8f, 0.9f), Offset = new Vector2(0, 0.45f) });
            t.Add(new Body { Type = BodyType.Dynamic, GravityScale = 1f });
            t.Add<CemeteryController>();
            tombs[i] = t;
        }
    }

    private static void BuildWind(GameLoop loop, Parts s)
    {
        var windObject = loop.Create("WindParticle");
        windObject.SetActive(false);
        s.Wind = windObject.Add(new ParticleEffect
        {
            // the box spans a whole act (30 × 179 units): many small specks keep the view busy;
            // only the part the camera can reach is emitted into, at the same density
            EmitInView = true,
            Rate = 4500f,
            MaxParticles = 8000,
            Lifetime = 1.6f,
            StartSize = 0.1f,
            Picture = "Art/Fx/wind.png",
            Aspect = 4f,
            StartSpeedJitter = 0.4f,
            Color = new Color(0.92f, 0.96f, 1f, 0.8f),
            SortingOrder = 100,
        });
        windObject.Add(new AudioSource { Clip = SoundNames.Wind, Loop = true, Volume = 0.5f, PlayOnActivate = true });
    }

    /// <summary>The canvas: joystick, play display, walk buttons, racing overlays, notes, banner, pause, ending and goal.</summary>
    private static void BuildInterface(GameLoop loop, Parts s)
    {
        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();
        var ringRect = BuildJoyStick(loop, canvas, s);
        var playerScript = s.PlayerScript;
        (s.JumpText, s.DeathText, s.TimeText) = BuildPlayDisplay(loop, canvas);
        var left = BuildWalkButton(loop, canvas, "LeftButton", "Art/UI/button_left.png", new Vector2(0, 0), new Vector2(40, 40), InputAction.WalkLeft, -1, playerScript);
        var right = BuildWalkButton(loop, canvas, "RightButton", "Art/UI/button_right.png", new Vector2(1, 0), new Vector2(-40, 40), InputAction.WalkRight, 1, playerScript);
        playerScript.leftButton = left;
        playerScript.rightButton = right;

        var recorder = RaceOverlays.Build(loop, canvas, playerScript, s.Stage, s.Frames, s.Camera);
        // a practice the menu asked for: the same stage, nothing saved
        if (Practice.Take() is { } practice)
        {
            s.Stage.practice = practice;
            recorder.practice = true;
        }
        var heightBox = BuildHeightGauge(loop, canvas, playerScript, recorder);
        BuildJumpPreview(loop, canvas.FindDescendant("TouchPanel")!.Require<JoyStickController>(), recorder, s.Feel);
        var knobRect = ringRect.Object.Parent!.FindDescendant("Stick")!.Require<ScreenRect>();
        var hint = BuildFirstClimbHint(loop, s.Player, playerScript, s.GuideRed, [ringRect, knobRect, left.Object.Require<ScreenRect>(), right.Object.Require<ScreenRect>(), heightBox]);
        KeepBubblesClear(s, ringRect, hint);
        s.ActEnter = StageOverlays.BuildActBanner(loop, canvas, playerScript);
        StageOverlays.BuildPause(loop, canvas, playerScript);
        // the note keeps off the menu control at the top too, and off the act's name while it shows
        var placement = hint.Object.Require<HopTower.UI.NotePlacement>();
        placement.controls = [.. placement.controls, canvas.FindDescendant("PauseButton")!.Require<ScreenRect>(), s.ActEnter.Require<ScreenRect>()];
        var ending = StageOverlays.BuildEnding(loop, s.ManagerObject.Require<AudioSource>(), left.Object, right.Object, playerScript, recorder);
        StageOverlays.BuildGoal(loop, s.Climb.Goal, s.Climb.Princess, s.Player, s.Stage, ending);
        s.Climb.Goal.Require<ClearZone>().Cleared += recorder.Cleared;
    }

    /// <summary>The joystick over the touch panel, and the keys' and pad's aim on it; returns what shows of it (the ring).</summary>
    private static ScreenRect BuildJoyStick(GameLoop loop, SceneObject canvas, Parts s)
    {
        // The joystick's reference point is the panel's pivot, so that a press point in the
        // panel is the base's anchored position. With the pivot at (0.35, 0.3) of the screen the
        // rest place (200, −300) is the bottom centre, between the walk buttons, under the player.
        var panel = loop.Create("TouchPanel", canvas);
        panel.Add(new ScreenRect { Pivot = JoyStickReference }).Fill();
        panel.Add(new ImageWidget { Color = Color.Clear });
        var joyStick = loop.Create("JoyStick", panel);
        joyStick.Add<ScreenRect>().At(JoyStickReference, JoyStickController.RestPlace, new Vector2(JoyStickSize, JoyStickSize), new Vector2(0.5f, 0.5f));
        // the base's rectangle is the measure of the drag; the ring below is what shows of it
        var baseImage = joyStick.Add(new ImageWidget { Color = Color.Clear, RaycastTarget = false });
        // the disc of the strength, under the ring of the scale
        var fill = loop.Create("Fill", joyStick);
        var fillRect = fill.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.Add(new ImageWidget { Sprite = new Sprite("Art/UI/joystick_fill.png"), Color = Color.Clear, RaycastTarget = false });
        var ring = loop.Create("Ring", joyStick);
        var ringRect = ring.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var restRing = new Sprite("Art/UI/joystick_base.png");
        var ringImage = ring.Add(new ImageWidget { Sprite = restRing, Color = new Color(1, 1, 1, 0.6f), RaycastTarget = false });
        var knob = loop.Create("Stick", joyStick);
        knob.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var knobImage = knob.Add(new ImageWidget { Sprite = new Sprite("Art/UI/joystick_knob.png"), RaycastTarget = false });
        // the knob's centre reaches the outer ring at full strength: a third of the size from the press
        var ringView = joyStick.Add(new JoyStickRing
        {
            ring = ringRect, ringImage = ringImage, fill = fillRect, fillImage = fillImage, knobImage = knobImage,
            restSprite = restRing, scaleSprite = new Sprite("Art/UI/joystick_scale.png"),
            restSize = 300f, heldSize = JoyStickSize * 2f / 3f,
        });
        var joyStickController = panel.Add(new JoyStickController
        {
            joyStick = joyStick,
            joyStickImage = baseImage,
            stickImage = knobImage,
            playerObject = s.Player,
            myCamera = s.Camera,
        });
        // the same joystick from the keys and a gamepad
        var keyAim = panel.Add(new KeyAimController { joyStick = joyStickController });
        ringView.joyStick = joyStickController;
        ringView.keys = keyAim;
        return ringRect;
    }

    /// <summary>The townsfolk's bubbles keep clear of the player, the red guide, the joystick and the first-climb note.</summary>
    private static void KeepBubblesClear(Parts s, ScreenRect ringRect, ScreenRect hint)
    {
        foreach (var npc in s.Npcs)
        {
            var bubble = npc.FindDescendant("Bubble")?.Get<SpeechBubble>();
            if (bubble is null) continue;
            bubble.player = s.Player;
            bubble.guide = s.GuideRed;
            bubble.joystick = ringRect; // what shows of the joystick, not its wide measure
            bubble.note = hint;
        }
    }

    /// <summary>The loading panel, over everything.</summary>
    private static void BuildLoadingPanel(GameLoop loop, Parts s)
    {
        var loadingCanvas = loop.Create("LoadingCanvas");
        loadingCanvas.Add(new ScreenRect { CanvasOrder = 100 }).Fill();
        var loadingObject = loop.Create("LoadingPanel", loadingCanvas);
        loadingObject.Add<ScreenRect>().Fill();
        s.LoadingGroup = loadingObject.Add<PanelGroup>();
        loadingObject.Add(new ImageWidget { Color = Color.Hex("#141026") });
        loadingObject.Add<LoadingPanel>();
        var loadingTextObject = loop.Create("LoadingText", loadingObject);
        loadingTextObject.Add<ScreenRect>().At(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(720, 140));
        s.LoadingText = loadingTextObject.Add(new TextWidget
        {
            Text = LoadingMessage,
            FontSize = 56,
            Color = Color.Hex("#f4e9c8"),
            Align = TextAlign.Left,
            Wrap = false,
        });
        var skip = loop.Create("LoadingSkip", loadingObject);
        skip.Add<ScreenRect>().At(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(900, 90));
        skip.Add(new TextWidget { Text = Texts.Get("stage.loading_skip"), FontSize = 52, Color = Color.Hex("#c9b98f") });
        skip.Add(new DeviceText { Wording = i => UI.Prompts.LoadingSkip(i) });
        var tower = loop.Create("LoadingTower", loadingObject);
        tower.Add<ScreenRect>().At(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(256, 768));
        tower.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Tower), RaycastTarget = false });
    }

    /// <summary>The managers' references to what the other steps made.</summary>
    private static void Wire(Parts s)
    {
        var stage = s.Stage;
        stage.playerObject = s.Player;
        stage.playerScript = s.PlayerScript;
        stage.loadingPanel = s.LoadingGroup;
        stage.loadingText = s.LoadingText;
        stage.jumpCountText = s.JumpText;
        stage.cemeteryCountText = s.DeathText;
        stage.playTimeText = s.TimeText;
        stage.cemeteryTemplates = s.Tombs;
        stage.cemeteryParent = s.Cemetery;
        stage.act8HiddenPlatforms = s.Climb.HiddenPlatforms.ToArray();
        stage.stageBounds = s.Climb.Bounds;
        stage.actEnterPanel = s.ActEnter;
        stage.windParticle = s.Wind;
        stage.NPCObjects = s.Npcs;
        s.World.GuideList = new[] { s.GuideWhite, s.GuideRed };
        s.World.Player = s.PlayerScript;
        s.World.PlayerTF = s.Player;
        s.World.GetAngelArrowCom = s.AngelArrow;
        s.CameraController.playerScript = s.PlayerScript;
    }

    private static void BuildAnimator(Animator animator, Sprite[] frames)
    {
        animator.AddState(ActionNames.Idle, new[] { frames[0], frames[1] }, 2f);
        animator.AddState(ActionNames.Run, new[] { frames[2], frames[3], frames[4], frames[5] }, 10f);
        animator.AddState(ActionNames.Crouch, new[] { frames[6] });
        animator.AddState(ActionNames.Jump, new[] { frames[7] });
        animator.AddState(ActionNames.Fall, new[] { frames[8] });
        animator.AddState(ActionNames.Hurt, new[] { frames[9] });
        animator.AddState(ActionNames.Slope, new[] { frames[10] });
        foreach (var trigger in new[] { ActionNames.Hurt, ActionNames.Fall, ActionNames.Slope, ActionNames.Jump, ActionNames.Crouch, ActionNames.Idle })
            animator.AddTrigger(trigger, trigger);
        animator.AddFlag(ActionNames.IsRun, true, ActionNames.Run, from: ActionNames.Idle);
        animator.AddFlag(ActionNames.IsRun, false, ActionNames.Idle, from: ActionNames.Run);
    }

    /// <summary>
    /// An aiming guide: an arrow of red dots from the player's middle with a head at its tip,
    /// a white mark at full strength and a gold one at the least. The object turns to the
    /// drag's angle and stretches with the strength; the parts lie along its −x, which that
    /// turn points along the jump, and <see cref="GuideArrow"/> lays them out.
    /// </summary>
    private static SceneObject BuildGuide(GameLoop loop, SceneObject player, string name, Color tint)
    {
        var guide = loop.Create(name, player);
        guide.LocalPosition = new Vector3(0, 0.45f, 0);
        guide.SetActive(false);
        var arrow = guide.Add<GuideArrow>();
        var dot = new Sprite("Art/UI/guide.png", new PixelRect(0, 0, 8, 8), 16f);
        var count = (int)MathF.Floor((arrow.FullLength - arrow.Start) / arrow.Spacing) + 1;
        for (var i = 0; i < count; i++)
        {
            var d = loop.Create("Dot", guide);
            d.Add(new SpriteView { Sprite = dot, Size = new Vector2(0.3f, 0.3f), Color = tint, SortingOrder = 15 });
        }
        SceneObject Part(string partName, int cell, Vector2 size, int order)
        {
            var o = loop.Create(partName, guide);
            o.Add(new SpriteView { Sprite = new Sprite("Art/UI/guide_marks.png", new PixelRect(cell * 8, 0, 8, 8), 16f), Size = size, Color = tint, SortingOrder = order });
            return o;
        }
        Part("Head", 0, new Vector2(0.5f, 0.5f), 16);
        Part("FullMark", 1, new Vector2(0.5f, 0.6f), 14);
        Part("LeastMark", 2, new Vector2(0.4f, 0.45f), 14);
        return guide;
    }

    private static (TextWidget jumps, TextWidget deaths, TextWidget time) BuildPlayDisplay(GameLoop loop, SceneObject canvas)
    {
        var bar = loop.Create("PlayDisplay", canvas);
        bar.Add<ScreenRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1040, 176));
        // opaque: nothing of the stage shows through the counters
        bar.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f, Color = Color.White, RaycastTarget = false });
        TextWidget Field(string name, float x, float width, string label, string value)
        {
            var l = loop.Create(name + "Label", bar);
            l.Add<ScreenRect>().At(new Vector2(0, 0.5f), new Vector2(x, 36), new Vector2(width, 60), new Vector2(0, 0.5f));
            l.Add(new TextWidget { Text = label, FontSize = 52, Color = Color.Hex("#d8c9a0"), Align = TextAlign.Left, Wrap = false });
            var v = loop.Create(name, bar);
            v.Add<ScreenRect>().At(new Vector2(0, 0.5f), new Vector2(x, -32), new Vector2(width, 72), new Vector2(0, 0.5f));
            return v.Add(new TextWidget { Text = value, FontSize = 64, Color = Color.White, Align = TextAlign.Left, Wrap = false, Shadow = Color.Hex("#00000099") });
        }
        var jumps = Field("JumpCount", 44, 260, Texts.Get("play.jumps"), "0");
        var deaths = Field("CemeteryCount", 330, 260, Texts.Get("play.graves"), "0");
        var time = Field("PlayTime", 640, 380, Texts.Get("play.time"), "00:00:00");
        return (jumps, deaths, time);
    }

    private static ButtonWidget BuildWalkButton(GameLoop loop, SceneObject canvas, string name, string picture, Vector2 anchor, Vector2 position, InputAction walk, int direction, Player player)
    {
        var o = loop.Create(name, canvas);
        o.Add<ScreenRect>().At(anchor, position, new Vector2(240, 240));
        o.Add(new ImageWidget { Sprite = new Sprite(picture) });
        return o.Add(new ButtonWidget
        {
            HotAction = walk,
            HotActionBlockedBy = InputAction.Charge,
            OnPress = () => player.MoveKey(direction),
            OnRelease = () => player.MoveKey(0),
        });
    }

    /// <summary>The flight preview assist: a row of small pale dots along the aimed jump's flight.</summary>
    private static void BuildJumpPreview(GameLoop loop, JoyStickController joyStick, HopTower.Racing.RaceRecorder recorder, CharacterModel feel)
    {
        var root = loop.Create("JumpPath");
        var preview = root.Add(new JumpPreview { joyStick = joyStick, recorder = recorder, model = feel });
        // a soft white dot tinted pale blue (not the guide's red one), drawn over the guide's dots so none hides it
        var dot = new Sprite(ResourceNames.PathDot);
        for (var i = 0; i < 80; i++)
        {
            var d = loop.Create("PathDot", root);
            d.Add(new SpriteView { Sprite = dot, Size = new Vector2(0.18f, 0.18f), Color = new Color(0.8f, 0.96f, 1f, 0.95f), SortingOrder = 16, Enabled = false });
        }
    }

    /// <summary>
    /// Where am I: the height and the run's best height under the counters at the left, and a
    /// slim gauge of the whole tower along the left edge with a line at each act's start, the
    /// character's mark (gold) and the best height's (red). Returns the readout's box.
    /// </summary>
    private static ScreenRect BuildHeightGauge(GameLoop loop, SceneObject canvas, Player playerScript, HopTower.Racing.RaceRecorder recorder)
    {
        var box = loop.Create("HeightReadout", canvas);
        var boxRect = box.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(56, -214), new Vector2(330, 132), new Vector2(0, 1));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 3f, Color = new Color(1, 1, 1, 0.8f), RaycastTarget = false });
        TextWidget Line(string name, float y, Color color)
        {
            var o = loop.Create(name, box);
            o.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(22, y), new Vector2(300, 60), new Vector2(0, 1));
            return o.Add(new TextWidget { Text = "", FontSize = 52, Color = color, Align = TextAlign.Left, Wrap = false, Shadow = Color.Hex("#00000099") });
        }
        var height = Line("Height", -8, Color.White);
        var best = Line("Best", -66, Color.Hex("#ffb0a0"));

        const float barHeight = 1340f;
        var gauge = loop.Create("TowerGauge", canvas);
        var bar = gauge.Add<ScreenRect>().At(Vector2.Zero, new Vector2(14, 330), new Vector2(20, barHeight), Vector2.Zero);
        var white = new Sprite("Art/UI/white.png");
        gauge.Add(new ImageWidget { Sprite = white, Color = new Color(0.85f, 0.9f, 1f, 0.35f), RaycastTarget = false });
        foreach (var line in ActTable.Lines)
        {
            var tick = loop.Create("ActLine", gauge);
            tick.Add<ScreenRect>().At(new Vector2(0.5f, 0), new Vector2(0, line / (float)ActTable.Top * barHeight), new Vector2(34, 5), new Vector2(0.5f, 0.5f));
            tick.Add(new ImageWidget { Sprite = white, Color = new Color(1, 1, 1, 0.7f), RaycastTarget = false });
        }
        ScreenRect Mark(string name, Vector2 size, Color color)
        {
            var o = loop.Create(name, gauge);
            var r = o.Add<ScreenRect>().At(new Vector2(0.5f, 0), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
            o.Add(new ImageWidget { Sprite = white, Color = color, RaycastTarget = false });
            return r;
        }
        var bestMark = Mark("BestMark", new Vector2(36, 8), Color.Hex("#ff6a5a"));
        var playerMark = Mark("PlayerMark", new Vector2(40, 16), Color.Hex("#ffd66b"));
        gauge.Add(new HopTower.UI.HeightGauge
        {
            playerScript = playerScript, recorder = recorder, heightText = height, bestText = best,
            bar = bar, playerMark = playerMark, bestMark = bestMark,
        });
        return boxRect;
    }

    /// <summary>The note on a run's first climb: how to jump with the device in hand, kept clear of the first jumps.</summary>
    private static ScreenRect BuildFirstClimbHint(GameLoop loop, SceneObject player, Player playerScript, SceneObject guide, ScreenRect[] controls)
    {
        var note = loop.Create("FirstClimbHint");
        var rect = note.Add(new ScreenRect { CanvasOrder = -5 });
        rect.At(Vector2.Zero, Vector2.Zero, new Vector2(760, 290), new Vector2(0.5f, 0f));
        note.Add(new PanelGroup { BlocksPointer = false });
        var picture = note.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 3f, Color = new Color(1, 1, 1, 0.9f), RaycastTarget = false });
        var textObject = loop.Create("Text", note);
        textObject.Add<ScreenRect>().Fill().SizeDelta = new Vector2(-48, -30);
        var text = textObject.Add(new TextWidget { Text = "", FontSize = 52, Color = Color.White, Align = TextAlign.Center, Wrap = true, LineSpacing = 1.05f });
        note.Add(new HopTower.UI.NotePlacement { player = player, guide = guide, controls = controls, background = picture, text = text });
        note.SetActive(false);
        loop.Create("FirstClimbHintController").Add(new HopTower.UI.FirstClimbHint { playerScript = playerScript, hintObject = note, hintText = text });
        return rect;
    }

    /// <summary>One tiled background band per act, drawn behind the stage.</summary>
    private static void BuildBackground(GameLoop loop)
    {
        var root = loop.Create("Background");
        for (var act = 1; act <= ActTable.Count; act++)
        {
            var start = act == 1 ? -10f : ActTable.Bottom(act);
            var end = act == ActTable.Count ? ActTable.Top + 10f : ActTable.Bottom(act + 1);
            var band = loop.Create($"Background{act:00}", root);
            band.Position = new Vector3(-6, start, 0);
            band.Add(new SpriteView
            {
                Sprite = new Sprite($"Art/Background/act{act:00}.png", new PixelRect(0, 0, 64, 128), 16f, Vector2.Zero),
                Size = new Vector2(12, end - start),
                Tiled = true,
                SortingOrder = -100,
            });
        }
    }
}
