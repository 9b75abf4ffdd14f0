/*
 * Builds the menu as one canvas of objects: backdrop, title, four sub-panels, the menu itself, a
 * touch effect and a cover. Build creates a single MainManager early, because the click handlers
 * capture it, and gives it the finished panels and captions only at the end. The options,
 * statistics and splits builders follow the same pattern: they create text widgets first, then
 * pass them to a panel component through its fields. Button, Caption and Label are the shared
 * pieces underneath. The sub-panels, the menu and the cover are all inactive when Build returns,
 * and showing them is left to MainManager.
 */
using HopTower.Services;
using System.Numerics;
using HopTower.Engine;
using HopTower.Replays;
using HopTower.Localisation;
using HopTower.UI;
using static HopTower.Scenes.MenuStyle;

namespace HopTower.Scenes;

/// <summary>
/// The menu scene "Main": the drifting sky over the town and the tower, the title, the menu
/// with its start control and four sub-panels (options, statistics, game services, credits),
/// the touch particle and the cover that closes the menu when the stage starts.
/// </summary>
public static class MainScene
{
    /// <summary>The texts' font; a caption exchanged for Korean takes the Korean-capable one at 0.7 of the size.</summary>
    public const string Font = ResourceNames.TextFont;
    public const string Music = SoundNames.MenuTheme;
    public const string SelectSound = SoundNames.Select;

    /// <summary>
    /// The title's shadow colour with an alpha byte added: cc is 204 of 255, so 0.8.
    /// </summary>
    private static readonly Color ShadowInk = Color.Hex("#1b2a4acc");

    /// <summary>
    /// Anchors are fractions of the parent with Y growing upwards. Offsets from Bottom are
    /// therefore positive and offsets from Top negative to stay inside the parent.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// The order matters: mm must exist before any handler captures it, the boxes before their
    /// contents, and the panels and captions before mm's fields are filled.
    /// </summary>
    public static void Build(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        // The same blue as the "Sky Colour" image, so the camera's clear colour and the backdrop
        // agree.
        cam.Add(new Camera { Background = Color.Hex("#8fd0f5") });

        // the online services come up once per run; a copy in a reloaded menu removes itself
        loop.Create("BackEndManager").Add<BackEndManager>();

        var music = loop.Create("Music");
        music.Add(new AudioSource { Clip = Music, Loop = true, PlayOnActivate = true });

        var canvas = loop.Create("Canvas");
        // Kept in a variable because the same full-screen rectangle later serves as mm's touch
        // area.
        var canvasRect = canvas.Add<ScreenRect>().Fill();

        // Built before the title and the panels, which makes the backdrop the canvas's first
        // child.
        BuildBackground(loop, canvas);

        var title = loop.Create("Title", canvas);
        title.Add<ScreenRect>().At(Top, new Vector2(0, -130), new Vector2(1040, 280));
        title.Add(new TextWidget { Text = "HopTower", Font = Font, FontSize = 190, Color = Gold, Shadow = Color.Hex("#1b2a4a"), Outline = Color.Hex("#1b2a4a"), Wrap = false });

        // The slots are fixed: 0 is the start caption, 1 to 4 the menu buttons and 5 to 8 the Back
        // captions. Both groups of four run in the order options, statistics, services, credits,
        // so slot 2 opens the panel that slot 6 leaves.
        var captions = new TextWidget[9];
        var manager = loop.Create("MainManager");
        // Created here but added to its object only at the end. The lambdas below hold this
        // instance and read its fields when clicked, so it may still be empty now.
        var mm = new MainManager();

        var option = SubPanel(loop, canvas, "Option Panel", "Options", out var optionBox);
        captions[5] = BackButton(loop, optionBox, () => mm.SwitchForPanel("menu"));
        var stats = SubPanel(loop, canvas, "Stats Panel", "Statistics", out var statsBox);
        captions[6] = BackButton(loop, statsBox, () => mm.SwitchForPanel("menu"));
        var services = SubPanel(loop, canvas, "PlayGoogle Panel", "Game Services", out var servicesBox);
        captions[7] = BackButton(loop, servicesBox, () => mm.SwitchForPanel("menu"));
        var credits = SubPanel(loop, canvas, "Credit Panel", "Credits", out var creditsBox);
        captions[8] = BackButton(loop, creditsBox, () => mm.SwitchForPanel("menu"));

        // the back key closes a sub-panel as its Back control does, before it counts toward the quit
        foreach (var sub in new[] { option, stats, services, credits })
            sub.Add(new BackCloses { OnBack = () => { mm.SwitchForPanel("menu"); return true; } });

        // Options and statistics get the panel as well as the box, because their components are
        // added to the panel. Services and credits hold only fixed texts and need just the box.
        BuildOptions(loop, option, optionBox);
        BuildStats(loop, stats, statsBox);
        BuildServices(loop, servicesBox);
        BuildCredits(loop, creditsBox);

        // Fills caption slots 0 to 4; the Back buttons above have already filled 5 to 8.
        var menu = BuildMenu(loop, canvas, mm, captions);

        // Touch particle: its rectangle is moved to the touch point, the effect plays there.
        var particle = loop.Create(MainManager.ParticleObjectName, canvas);
        var particleRect = particle.Add<ScreenRect>().At(Middle, Vector2.Zero, new Vector2(8, 8));
        // With a rate of 0 all particles come from the burst, 14 for each play. The limit of 128
        // leaves room for nine overlapping bursts (126 particles) within the 0.55 lifetime.
        particle.Add(new ParticleEffect
        {
            PlayOnActivate = false,
            Looping = false,
            Duration = 0.05f,
            Rate = 0f,
            Burst = 14,
            Lifetime = 0.55f,
            StartVelocity = new Vector2(0, 160),
            StartSpeedJitter = 320f,
            StartSize = 18f,
            Gravity = 520f,
            EmitterScale = new Vector3(24, 24, 1),
            Color = Color.Hex("#fff3b0"),
            MaxParticles = 128,
        });

        // The cover: shown only when the stage starts; its colour is kept, its alpha steps up.
        var fade = loop.Create("Fade", canvas);
        fade.Add<ScreenRect>().Fill();
        fade.Add(new ImageWidget { Color = Color.Hex("#05070d") });
        fade.SetActive(false);

        // This source has no clip of its own; the select sound's name reaches mm separately
        // through soundSelected.
        manager.Add(new AudioSource());
        // The order is part of the contract with MainManager: the four sub-panels, the menu at
        // index 4, the cover at index 5. The first five carry a PanelGroup and the cover does not,
        // so keep the order when adding a panel.
        mm.panelObjects = new[] { option, stats, services, credits, menu, fade };
        mm.buttonTextObjects = captions;
        mm.touchRect = canvasRect;
        mm.soundSelected = SelectSound;
        mm.particleRectTransform = particleRect;
        // Added after its fields are set, so whatever the component does on being added finds the
        // panels, captions and rectangles in place.
        manager.Add(mm);
    }

    /// <summary>
    /// Creates the layers from back to front: plain colour, tiled sky, tower, town. Each image has
    /// RaycastTarget off, so the backdrop does not take clicks meant for the menu.
    /// </summary>
    private static void BuildBackground(GameLoop loop, SceneObject canvas)
    {
        var background = loop.Create("Background", canvas);
        background.Add<ScreenRect>().Fill();

        var baseSky = loop.Create("Sky Colour", background);
        baseSky.Add<ScreenRect>().Fill();
        baseSky.Add(new ImageWidget { Color = Color.Hex("#8fd0f5"), RaycastTarget = false });

        // 256x128 picture at 15 canvas units a pixel: one picture fills the height.
        var sky = loop.Create("Sky", background);
        // At scale 15 one picture covers 256 x 15 = 3840 by 128 x 15 = 1920 units.
        sky.Add<ScreenRect>().Fill();
        var skyImage = sky.Add(new ImageWidget { Sprite = new Sprite("Art/Menu/sky.png"), Tiled = true, TileScale = 15f, RaycastTarget = false });

        var tower = loop.Create("Tower", background);
        // Both sides use the factor 5, giving 320 by 960 units and keeping the proportions of 64
        // by 192.
        tower.Add<ScreenRect>().At(Bottom, new Vector2(0, 250), new Vector2(64 * 5, 192 * 5));
        tower.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Tower), RaycastTarget = false });

        var town = loop.Create("Town", background);
        var townRect = town.Add<ScreenRect>();
        // Anchors at both lower corners stretch the strip over the parent's width, so SizeDelta's
        // X of 0 means exactly that width. The height is 96 x 6 = 576, which at TileScale 6 shows
        // 96 picture pixels, a single row of tiles.
        townRect.AnchorMin = Vector2.Zero;
        townRect.AnchorMax = new Vector2(1, 0);
        townRect.Pivot = Bottom;
        townRect.AnchoredPosition = Vector2.Zero;
        townRect.SizeDelta = new Vector2(0, 96 * 6);
        town.Add(new ImageWidget { Sprite = new Sprite("Art/Menu/town.png"), Tiled = true, TileScale = 6f, RaycastTarget = false });

        // The controller is handed the sky's image and the town's object; the tower is not passed
        // to it.
        background.Add(new MainBackgroundController { skyImage = skyImage, townObject = town });
    }

    /// <summary>
    /// Fills captions 0 to 4 and returns the menu inactive. It only binds handlers to mm, so it can
    /// run before mm's fields are set.
    /// </summary>
    private static SceneObject BuildMenu(GameLoop loop, SceneObject canvas, MainManager mm, TextWidget[] captions)
    {
        // The whole menu is the start control; the four buttons sit on top of it.
        var menu = loop.Create("Menu Panel", canvas);
        menu.Add<ScreenRect>().Fill();
        menu.Add<PanelGroup>();
        // An invisible image that gives the start control a clickable area over the whole panel.
        menu.Add(new ImageWidget { Color = Color.Clear });
        // The one control here with DefaultFocus; the others are only navigable.
        var start = menu.Add(new ButtonWidget { OnClick = mm.StartStage, Navigable = true, DefaultFocus = true });

        // A soft band behind the start caption keeps it readable over the tower.
        var band = loop.Create("Start Band", menu);
        band.Add<ScreenRect>().At(Bottom, new Vector2(0, 610), new Vector2(1080, 150), Middle);
        // The band lies over the start control, so it must not be a raycast target or clicks on it
        // would miss the start.
        band.Add(new ImageWidget { Color = new Color(0.05f, 0.08f, 0.18f, 0.62f), RaycastTarget = false });

        var holder = loop.Create("Start Caption", menu);
        // The button covers the whole panel, so the focus frame is pointed at the caption's 1000
        // by 150 rectangle instead. It shares its centre with the band, which is 40 units wider on
        // either side.
        start.FocusFrame = holder.Add<ScreenRect>().At(Bottom, new Vector2(0, 610), new Vector2(1000, 150), Middle);
        // A group separate from the menu's own, so an alpha change on the caption leaves the other
        // controls alone.
        holder.Add<PanelGroup>();
        holder.Add<CaptionPulse>();
        // No shadow: the blink turns the caption itself off and on.
        captions[0] = Caption(loop, holder, "Start Text", "Click to Start", 84, Ink, shadow: false);
        // Wording is a callback, so the line can be chosen again later instead of being fixed at
        // build time.
        captions[0].Object.Add(new DeviceText { Wording = i => Prompts.StartLine(i) });

        // The four buttons form a grid. With a size of 470 by 136, centres 500 apart leave 30
        // units between columns, and centres 160 apart leave 24 between rows. The strings are
        // SwitchForPanel's keys, not object names, and must match what MainManager expects.
        captions[1] = MenuButton(loop, menu, "Option Button", "Options", new Vector2(-250, 400), () => mm.SwitchForPanel("option"));
        captions[2] = MenuButton(loop, menu, "Stats Button", "Statistics", new Vector2(250, 400), () => mm.SwitchForPanel("stats"));
        captions[3] = MenuButton(loop, menu, "PlayGoogle Button", "Game Services", new Vector2(-250, 240), () => mm.SwitchForPanel("playgoogle"));
        captions[4] = MenuButton(loop, menu, "Credit Button", "Credits", new Vector2(250, 240), () => mm.SwitchForPanel("credit"));
        ControlsMenu.Build(loop, menu);
        // practice beside the controls
        var practice = PracticeMenu.Build(loop, menu);
        // PracticeMenu places its control at zero, so it gets its real place here. Its top edge is
        // at 90 + 60 = 150, which is 22 below the Credits button's lower edge at 240 - 68 = 172.
        practice.Object.Require<ScreenRect>().At(Bottom, new Vector2(250, 90), new Vector2(470, 120), Middle);

        menu.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Creates the buttons and their captions first, because OptionPanel needs the captions and the
    /// buttons need OptionPanel's methods. The captions' first wording is only a starting state.
    /// </summary>
    private static void BuildOptions(GameLoop loop, SceneObject panel, SceneObject box)
    {
        // No exchange component here or on the switch captions: OptionPanel holds these widgets
        // and sets their wording itself.
        var version = Label(loop, box, "Version Text", "Ver", 52, Gold, Top, new Vector2(0, -210), new Vector2(860, 80), exchange: false);

        var button = Button(loop, box, "Sound Button", Middle, new Vector2(0, 225), new Vector2(780, 110));
        var switchText = Caption(loop, button.Object, "Sound Switch Text", OptionPanel.SoundOnText, 64, PanelInk, exchange: false, shadow: false);
        Label(loop, box, "Sound Hint", "Click to switch the sound on or off", 52, Ink, Middle, new Vector2(0, 125), new Vector2(860, 70))
            .Object.Add(new DeviceText { Wording = i => Prompts.SoundHint(i) });

        // the racing switches: kept in a small file of their own, not in the save
        var splitButton = Button(loop, box, "Split Display Button", Middle, new Vector2(0, 25), new Vector2(780, 100));
        var splitText = Caption(loop, splitButton.Object, "Split Display Text", OptionPanel.SplitDisplayText(false), 52, PanelInk, exchange: false, shadow: false);
        var ghostButton = Button(loop, box, "Ghost Button", Middle, new Vector2(0, -90), new Vector2(780, 100));
        var ghostText = Caption(loop, ghostButton.Object, "Ghost Text", OptionPanel.GhostText(true), 52, PanelInk, exchange: false, shadow: false);
        // the game-speed assist and the input display, side by side
        var speedButton = Button(loop, box, "Game Speed Button", Middle, new Vector2(-195, -205), new Vector2(385, 100));
        var speedText = Caption(loop, speedButton.Object, "Game Speed Text", OptionPanel.GameSpeedText(100), 52, PanelInk, exchange: false, shadow: false);
        var inputsButton = Button(loop, box, "Input Display Button", Middle, new Vector2(195, -205), new Vector2(385, 100));
        var inputsText = Caption(loop, inputsButton.Object, "Input Display Text", OptionPanel.InputDisplayText(false), 52, PanelInk, exchange: false, shadow: false);
        // the flight preview assist
        var pathButton = Button(loop, box, "Jump Path Button", Middle, new Vector2(0, -324), new Vector2(780, 100));
        var pathText = Caption(loop, pathButton.Object, "Jump Path Text", OptionPanel.JumpPathText(false), 52, PanelInk, exchange: false, shadow: false);

        // the desktop's settings beside the sound switch, in a panel of their own
        SettingsMenu.Build(loop, box, new Vector2(0, -320));

        var options = panel.Add(new OptionPanel
        {
            versionText = version, SoundSwitchText = switchText, splitSwitchText = splitText, ghostSwitchText = ghostText,
            gameSpeedText = speedText, inputDisplayText = inputsText, jumpPathText = pathText,
        });
        // Handlers are attached last, as they are methods of the component just created.
        pathButton.OnClick = options.ChangeJumpPath;
        button.OnClick = options.ChangeSound;
        splitButton.OnClick = options.ChangeSplitDisplay;
        ghostButton.OnClick = options.ChangeGhost;
        speedButton.OnClick = options.ChangeGameSpeed;
        inputsButton.OnClick = options.ChangeInputDisplay;
    }

    /// <summary>
    /// The dashes stand until StatsPanel writes real values into the four widgets it is given.
    /// </summary>
    private static void BuildStats(GameLoop loop, SceneObject panel, SceneObject box)
    {
        const int size = 52;
        var size2 = new Vector2(860, 150);
        var clear = Label(loop, box, "Clear Info", "Game Clear - Total Jump -", size, Ink, Top, new Vector2(0, -210), new Vector2(860, 80), exchange: false);
        var high = Label(loop, box, "HighScore Info", "HighScore Time --:--:--\nJump - Death -", size, Gold, Top, new Vector2(0, -320), size2, exchange: false);
        var now = Label(loop, box, "Score Info", "Score Time --:--:--\nJump - Death -", size, Ink, Top, new Vector2(0, -500), size2, exchange: false);
        var total = Label(loop, box, "Total Info", "Total Game Play Time --:--:--", size, Ink, Top, new Vector2(0, -680), new Vector2(860, 80), exchange: false);
        panel.Add(new StatsPanel { clearInfoText = clear, highScoreInfoText = high, scoreInfoText = now, totalInfoText = total });

        // The view is a child of the statistics panel, so it cannot stay visible once that panel
        // is hidden.
        var view = BuildSplits(loop, panel);
        // Labels at Top hang from their upper edge while buttons are placed by their centre. The
        // last label ends at 680 + 80 = 760 below the top, and this button starts at 820 - 60 =
        // 760.
        var open = Button(loop, box, "Splits Button", Top, new Vector2(0, -820), new Vector2(440, 120));
        open.OnClick = () => view.SetActive(true);
        // Texts.Get has already looked up the wording, so the exchange component is left off.
        Caption(loop, open.Object, "Splits Text", Texts.Get("stats.splits"), 56, PanelInk, exchange: false, shadow: false);
    }

    /// <summary>The splits view over the statistics: a row per act for the run in progress and the best cleared run.</summary>
    private static SceneObject BuildSplits(GameLoop loop, SceneObject statsPanel)
    {
        var view = loop.Create("Splits View", statsPanel);
        view.Add<ScreenRect>().Fill();
        // Left as a raycast target, so clicks beside the box do not reach the statistics controls
        // behind it.
        view.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.35f) });
        var box = loop.Create("Box", view);
        box.Add<ScreenRect>().At(Middle, new Vector2(0, -80), new Vector2(1040, 1100));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f, Color = Color.White });
        var heading = Label(loop, box, "Heading", "Splits", 84, Gold, Top, new Vector2(0, -30), new Vector2(860, 130), exchange: false);

        // Left edges and widths of the five columns, paired by index. Each column ends before the
        // next begins (12 + 86 = 98, then 100), and the last ends at 752 + 264 = 1016 inside the
        // 1040 box.
        float[] x = { 12, 100, 320, 532, 752 };
        float[] w = { 86, 216, 208, 216, 264 };
        // Places a text from the box's top left corner, so y is negative. The column must be 0 to
        // 4, as it indexes both arrays; column 0, the act number, is centred and the rest align
        // left.
        TextWidget Cell(string name, int column, float y, int size, Color color, float height = 60)
        {
            var o = loop.Create(name, box);
            o.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(x[column], y), new Vector2(w[column], height));
            return o.Add(new TextWidget { Text = "", Font = Font, FontSize = size, Color = color, Shadow = ShadowInk, Align = column == 0 ? TextAlign.Center : TextAlign.Left, Wrap = false });
        }
        var heads = new TextWidget[5];
        // the heads have room for two lines (a longer translation), above the first row
        for (var c = 0; c < 5; c++)
        {
            heads[c] = Cell("Head" + c, c, -130, 52, Gold, 106);
            heads[c].Wrap = true;
        }
        var panel = new SplitsPanel { headingText = heading, headTexts = heads };
        for (var act = 1; act <= 10; act++)
        {
            // Rows are 60 apart: act 1 starts at -236, where the heads end (130 + 106), and act 10
            // at -776, ending at -836 above the summary at -852.
            var y = -176 - 60 * act;
            // Acts count from 1 and the panel's arrays from 0, so act 10 uses index 9.
            var i = act - 1;
            panel.actTexts[i] = Cell($"Act{act}", 0, y, 52, Gold);
            panel.nowTexts[i] = Cell($"Now{act}", 1, y, 52, Ink);
            panel.nowDiffTexts[i] = Cell($"NowDiff{act}", 2, y, 52, Ink);
            panel.bestTexts[i] = Cell($"Best{act}", 3, y, 52, Ink);
            panel.bestDiffTexts[i] = Cell($"BestDiff{act}", 4, y, 52, Ink);
        }
        panel.summaryText = Label(loop, box, "Summary", "", 52, Ink, Top, new Vector2(0, -852), new Vector2(980, 64), exchange: false);
        // Added only once its heading, heads, cells and summary are all assigned.
        view.Add(panel);

        // beside Back: the replays of the run in progress and of the best cleared run
        var back = Button(loop, box, "Back Button", Bottom, new Vector2(0, 110), new Vector2(300, 130));
        back.OnClick = () => view.SetActive(false);
        var watchNow = Button(loop, box, "Watch Now Button", Bottom, new Vector2(-330, 110), new Vector2(320, 130));
        // The run is read at the click, not now, so it is the one the panel holds at that moment.
        // With no run the id passed is 0.
        watchNow.OnClick = () => ReplayRequest.Watch(panel.nowRun?.PlayId ?? 0);
        Caption(loop, watchNow.Object, "Watch Now Text", Texts.Get("replay.watch_now"), 52, PanelInk, exchange: false, shadow: false).Wrap = true;
        var watchBest = Button(loop, box, "Watch Best Button", Bottom, new Vector2(330, 110), new Vector2(320, 130));
        watchBest.OnClick = () => ReplayRequest.Watch(panel.bestRun?.PlayId ?? 0);
        Caption(loop, watchBest.Object, "Watch Best Text", Texts.Get("replay.watch_best"), 52, PanelInk, exchange: false, shadow: false).Wrap = true;
        // Hides this view alone and returns true, so one press of the back key leads back to the
        // statistics and not straight to the menu.
        view.Add(new BackCloses { OnBack = () => { view.SetActive(false); return true; } });
        Caption(loop, back.Object, "Back Text", Texts.Get("common.back"), 64, PanelInk, exchange: false, shadow: false);
        view.SetActive(false);
        return view;
    }

    private static void BuildServices(GameLoop loop, SceneObject box)
    {
        Label(loop, box, "Services Text", "Online services are not available in this version.", 52, Ink, Top, new Vector2(0, -260), new Vector2(820, 200));
        Label(loop, box, "Local Save Text", "Your climbs are saved on this device.", 52, Gold, Top, new Vector2(0, -500), new Vector2(820, 150));
    }

    /// <summary>
    /// Lays the lines out from the top with a running y, so inserting a line or changing a gap
    /// moves all the lines after it.
    /// </summary>
    private static void BuildCredits(GameLoop loop, SceneObject box)
    {
        var y = -175f;
        // The gap is independent of the text's height. The team line is 52 x 1.25 = 65 high with a
        // gap of 92, leaving 27 free; a text of several lines needs both a matching lines value
        // and a larger gap.
        void Line(string name, string text, int size, Color color, float gap, bool exchange = true, int lines = 1)
        {
            Label(loop, box, name, text, size, color, Top, new Vector2(0, y), new Vector2(880, size * 1.25f * lines), exchange);
            y -= gap;
        }
        Line("Game Name", "HopTower", 64, Gold, 78, exchange: false);
        Line("Team", "made by the HopTower team", 52, Ink, 92);
        Line("Art Heading", "Art and Sound", 56, Gold, 68);
        Line("Art Source", "made by the game's own generator", 52, Ink, 92);
        Line("Font Heading", "Font", 56, Gold, 68);
        Line("Font Name", "NanumMyeongjo\nSIL Open Font License 1.1", 52, Ink, 150, exchange: false, lines: 2);
        Line("Engine Heading", "Built with", 56, Gold, 68);
        Line("Engine Names", ".NET, Raylib-cs (raylib),\nAether.Physics2D, sqlite-net,\nSQLitePCLRaw (SQLite)", 52, Ink, 210, exchange: false, lines: 3);
    }

    // ---- building blocks ----

    /// <summary>A full-screen panel with a group alpha and a dimmed backdrop, holding a framed box with a heading.</summary>
    private static SceneObject SubPanel(GameLoop loop, SceneObject canvas, string name, string heading, out SceneObject box)
    {
        // Used for all four sub-panels. The box comes back through the out parameter for the
        // caller to fill, while the panel itself is what gets shown and hidden.
        var panel = loop.Create(name, canvas);
        panel.Add<ScreenRect>().Fill();
        panel.Add<PanelGroup>();
        panel.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.45f) });

        box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(Middle, new Vector2(0, -80), new Vector2(940, 1100));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f, Color = Color.White });

        Label(loop, box, "Heading", heading, 84, Gold, Top, new Vector2(0, -50), new Vector2(860, 130));
        // Already inactive when the callers add the contents, so a new sub-panel stays hidden
        // until something activates it.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the caption, not the button, because Build stores it in the caption array;
    /// MenuButton does the same.
    /// </summary>
    private static TextWidget BackButton(GameLoop loop, SceneObject box, Action onClick)
    {
        var b = Button(loop, box, "Back Button", Bottom, new Vector2(0, 110), new Vector2(440, 130));
        b.OnClick = onClick;
        return Caption(loop, b.Object, "Back Text", "Back", 64, PanelInk, shadow: false);
    }

    private static TextWidget MenuButton(GameLoop loop, SceneObject menu, string name, string caption, Vector2 position, Action onClick)
    {
        var b = Button(loop, menu, name, Bottom, position, new Vector2(470, 136));
        b.OnClick = onClick;
        return Caption(loop, b.Object, name + " Text", caption, 60, PanelInk, shadow: false);
    }

    /// <summary>
    /// The pivot is the centre whatever the anchor, so position gives the button's middle. OnClick
    /// is left for the caller to set.
    /// </summary>
    private static ButtonWidget Button(GameLoop loop, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(anchor, position, size, Middle);
        o.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Button), SliceBorder = 6, SliceScale = 4f, Color = Color.White });
        return o.Add(new ButtonWidget { Navigable = true });
    }

    /// <summary>A text filling its parent, exchanged for the Korean wording where the device asks for it.</summary>
    private static TextWidget Caption(GameLoop loop, SceneObject parent, string name, string text, int size, Color color, bool exchange = true, bool shadow = true)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().Fill();
        var t = o.Add(new TextWidget { Text = text, Font = Font, FontSize = size, Color = color, Shadow = shadow ? ShadowInk : null });
        // Pass exchange as false for texts that come from Texts, that a panel rewrites, or that
        // are names to be kept as they are.
        if (exchange) o.Add<LanuageExchangeComponent>();
        return t;
    }

    private static TextWidget Label(GameLoop loop, SceneObject parent, string name, string text, int size, Color color,
        Vector2 anchor, Vector2 position, Vector2 rectSize, bool exchange = true)
    {
        var o = loop.Create(name, parent);
        // The pivot takes the anchor's height, so a label at Top is placed by its upper edge: y
        // -50 with height 130 covers 50 to 180 below the parent's top.
        o.Add<ScreenRect>().At(anchor, position, rectSize, anchor == Middle ? Middle : new Vector2(0.5f, anchor.Y));
        var t = o.Add(new TextWidget { Text = text, Font = Font, FontSize = size, Color = color, Shadow = ShadowInk });
        if (exchange) o.Add<LanuageExchangeComponent>();
        return t;
    }
}
