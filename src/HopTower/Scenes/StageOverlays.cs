using HopTower.Localisation;
using System.Numerics;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Players;
using HopTower.Stage;
using HopTower.UI;

namespace HopTower.Scenes;

/// <summary>The stage's timed overlays and its top: the act banner, the pause panel, the ending, the goal and the final character.</summary>
public static class StageOverlays
{
    /// <summary>The act names in Korean and in English; entry k − 1 names act k.</summary>
    public static string[] ActNamesKo => ActNames("ko");
    public static string[] ActNamesEn => ActNames("en");

    private static string[] ActNames(string language) =>
        Enumerable.Range(1, 10).Select(act => Texts.In(language, "act." + act)).ToArray();

    private const string Font = ResourceNames.TextFont;
    private static readonly Color Parchment = Color.Hex("#f4e9c8");
    private static readonly Color Gold = Color.Hex("#ffd877");
    private static readonly Color Ink = Color.Hex("#3b2a1a");
    private static readonly Color Night = Color.Hex("#0d0a1e");

    /// <summary>The act banner, inactive until play starts; its object is the stage's actEnterPanel.</summary>
    public static SceneObject BuildActBanner(GameLoop loop, SceneObject canvas, Player player)
    {
        // high on the screen, under the counters and the controls at the right: about seven units above
        // the player, beyond the reach of a jump, so it never hides the next platform
        var banner = loop.Create("ActEnterPanel", canvas);
        banner.Add<ScreenRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -490), new Vector2(1080, 130), new Vector2(0.5f, 1f));
        banner.SetActive(false);
        var band = loop.Create("ActBand", banner);
        band.Add<ScreenRect>().Fill();
        band.Add(new ImageWidget { Color = new Color(0.03f, 0.03f, 0.08f, 0.55f), RaycastTarget = false });
        var nameObject = loop.Create("ActName", banner);
        nameObject.Add<ScreenRect>().Fill();
        var text = nameObject.Add(new TextWidget
        {
            Text = "",
            Font = Font,
            FontSize = 76,
            Color = Gold.WithAlpha(0f),
            Outline = Color.Hex("#1a1208"),
            Wrap = false,
        });
        band.Add(new ActBandFade { text = text, alpha = 0.55f });
        banner.Add(new ActEnterPanel { actNameText = text, actTexts = ActNamesKo, actTexts_en = ActNamesEn, playerScript = player });
        return banner;
    }

    /// <summary>The menu control at the top right and the panel it opens.</summary>
    public static SceneObject BuildPause(GameLoop loop, SceneObject canvas, Player player)
    {
        var root = loop.Create("PauseCanvas");
        root.Add(new ScreenRect { CanvasOrder = 50 }).Fill();

        var panel = loop.Create("PanelPause", root);
        panel.Add<ScreenRect>().Fill();
        panel.Add(new ImageWidget { Color = Color.Hex("#0b0818c0") }); // dims the play and takes every touch
        panel.Add(new AudioSource { Clip = SoundNames.Select });
        panel.SetActive(false);

        var box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 1160));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 6f });
        // The panel stops nothing: its words say so, and point at the real pause.
        Label(loop, box, "Title", new Vector2(0, 450), new Vector2(760, 110), Texts.Get("menu.title"), 80, Gold);
        Label(loop, box, "Hint", new Vector2(0, 280), new Vector2(760, 250), Prompts.StageMenuHint(loop.Input), 52, Parchment)
            .Object.Add(new DeviceText { Wording = i => Prompts.StageMenuHint(i) });

        var (outButton, outText) = Control(loop, box, "OutButton", new Vector2(0, 60), Texts.Get("menu.stop"));
        var (backButton, backText) = Control(loop, box, "BackButton", new Vector2(0, -110), Texts.Get("menu.back"));
        var (resumeButton, _) = Control(loop, box, "ResumeButton", new Vector2(0, -300), Texts.Get("menu.resume"));
        // both controls end in the menu: the panel says so, and where the climb goes on
        Label(loop, box, "What They Do", new Vector2(0, -465), new Vector2(780, 200),
            Texts.Get("menu.what_they_do"), 52, Parchment);

        var pause = panel.Add(new PanelPause
        {
            playerScript = player,
            outButton = outButton,
            backButton = backButton,
            outButtonText = outText,
            backButtonText = backText,
            resumeButton = resumeButton,
        });
        outButton.OnClick = pause.OutTheGame;
        backButton.OnClick = pause.BackAction;
        resumeButton.OnClick = () => panel.SetActive(false);
        // the back key closes the panel as "Keep climbing" does; during a blink it waits like that control
        panel.Add(new BackCloses { OnBack = () => { if (resumeButton.Interactable) panel.SetActive(false); return true; } });

        var control = loop.Create("PauseButton", canvas);
        control.Add<ScreenRect>().At(new Vector2(1f, 1f), new Vector2(-30, -200), new Vector2(130, 130), new Vector2(1f, 1f));
        control.Add(new ImageWidget { Sprite = new Sprite("Art/UI/button_menu.png") });
        control.Add(new ButtonWidget { OnClick = () => panel.SetActive(true) });
        return panel;
    }

    /// <summary>The ending panel, shown at the clear: the theme, the rising credits and the thanks.</summary>
    public static SceneObject BuildEnding(GameLoop loop, AudioSource stageAudio, SceneObject padLeft, SceneObject padRight, Player player, RaceRecorder recorder)
    {
        var root = loop.Create("EndingCanvas");
        root.Add(new ScreenRect { CanvasOrder = 80 }).Fill();
        var panel = loop.Create("PanelEnding", root);
        panel.Add<ScreenRect>().Fill();
        panel.Add(new PanelGroup { Alpha = 0f });
        panel.Add(new ImageWidget { Color = Color.Hex("#0d0a1e") });
        panel.SetActive(false);

        var mask = loop.Create("Mask", panel);
        // the tower seen from afar, faint behind the rising credits
        mask.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(384, 1152));
        mask.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Tower), Color = new Color(0.55f, 0.55f, 0.75f, 0.35f), RaycastTarget = false });

        var credits = loop.Create("Credits", panel);
        credits.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -1000), new Vector2(1000, 1100), new Vector2(0.5f, 1f));
        credits.Add(new TextWidget { Text = CreditsText, Font = Font, FontSize = 52, LineSpacing = 1.12f, Color = Parchment, Align = TextAlign.Top, Outline = Night });

        // the run in figures, high above the rising credits, from the fade-in on
        var summary = loop.Create("ClearSummary", panel);
        summary.Add<ScreenRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 250), new Vector2(0.5f, 1f));
        summary.Add(new TextWidget { Text = "", Font = Font, FontSize = 56, LineSpacing = 1.2f, Color = Gold, Outline = Night });
        summary.Add(new ClearSummary { player = player, recorder = recorder });

        var thanks = loop.Create("ThankYou", panel);
        thanks.Add<ScreenRect>().At(new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(1000, 200), new Vector2(0.5f, 0.5f));
        thanks.Add(new TextWidget
        {
            Text = Texts.Get("ending.thanks"),
            Font = Font,
            FontSize = 60,
            Color = Gold,
            Shadow = Color.Hex("#000000cc"),
        });

        panel.Add(new PanelEnding
        {
            creditText = credits,
            thankyouText = thanks,
            maskImage = mask,
            padLeft = padLeft,
            padRight = padRight,
            soundEnding = SoundNames.EndingTheme,
            stageManagerAudioSource = stageAudio,
        });
        return panel;
    }

    /// <summary>The goal area's behaviour and picture, and the final character at the top of the climb.</summary>
    public static void BuildGoal(GameLoop loop, SceneObject goal, Vector2? princessFeet, SceneObject player, StageManager stage, SceneObject endingPanel)
    {
        // Only the player's layer enters the goal area.
        for (var layer = 0; layer < Layers.Count; layer++)
            if (layer != GameLayers.Player) loop.Physics.IgnoreLayerCollision(GameLayers.Goal, layer);

        var flag = loop.Create("GoalFlag", goal);
        var box = goal.Require<BoxCollider>().Size;
        flag.LocalPosition = new Vector3(0, -box.Y / 2, 0);
        flag.Add(new SpriteView { Sprite = new Sprite("Art/Stage/goal.png", new PixelRect(0, 0, 32, 32), 16f, new Vector2(0.5f, 0f)), SortingOrder = 4 });
        var zone = goal.Add(new ClearZone { playerObject = player, stageManager = stage, endingPanel = endingPanel });
        if (endingPanel.GetInChildren<ClearSummary>(includeInactive: true) is { } summary) summary.goal = zone;

        if (princessFeet is not { } feet) return;
        var princess = loop.Create("NPCPrincess", goal.Parent);
        princess.Layer = GameLayers.NPC;
        princess.Position = new Vector3(feet, 0);
        princess.Add(new SpriteView { Sprite = new Sprite("Art/Npc/princess.png", new PixelRect(0, 0, 16, 16), 16f, new Vector2(0.5f, 0f)), SortingOrder = 8 });
        princess.Add(new BoxCollider { Size = new Vector2(0.8f, 1f), Offset = new Vector2(0, 0.5f), IsTrigger = true });
        princess.Add(new NPCPrincess { panelEnding = endingPanel });
    }

    /// <summary>
    /// Who made what: the pictures and sounds come from the game's own generator (tools/AssetGen),
    /// the font is Nanum Myeongjo under the SIL Open Font License, and the libraries are the ones
    /// the game runs on.
    /// </summary>
    public static string CreditsText => Texts.Get("ending.credits");

    private static TextWidget Label(GameLoop loop, SceneObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), position, size);
        return o.Add(new TextWidget { Text = text, Font = Font, FontSize = fontSize, Color = color });
    }

    private static (ButtonWidget, TextWidget) Control(GameLoop loop, SceneObject parent, string name, Vector2 position, string caption)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(new Vector2(0.5f, 0.5f), position, new Vector2(620, 140));
        o.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Button), SliceBorder = 6, SliceScale = 6f });
        var button = o.Add(new ButtonWidget { Navigable = true });
        var t = loop.Create("Caption", o);
        t.Add<ScreenRect>().Fill();
        // dark ink on the light button, as in the menu
        var text = t.Add(new TextWidget { Text = caption, Font = Font, FontSize = 56, Color = Ink });
        return (button, text);
    }
}
