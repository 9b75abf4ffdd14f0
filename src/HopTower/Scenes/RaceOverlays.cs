using HopTower.Localisation;
using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Stage;

namespace HopTower.Scenes;

/// <summary>The stage's racing pieces: the recorder, the ghost, the split display and the fall replay.</summary>
public static class RaceOverlays
{
    private const string Font = ResourceNames.TextFont;
    private static readonly Color Gold = Color.Hex("#ffd877");

    /// <summary>Tint of the ghost: pale blue, see-through.</summary>
    public static readonly Color GhostTint = new(0.7f, 0.88f, 1f, 0.45f);
    /// <summary>Tint of the replayed character: warm, nearly solid, so it differs from the one standing.</summary>
    public static readonly Color ReplayTint = new(1f, 0.82f, 0.55f, 0.9f);

    /// <summary>Builds them; call after the player and the camera exist (the recorder's step must follow the player's).</summary>
    public static RaceRecorder Build(GameLoop loop, SceneObject canvas, Player player, StageManager stage, Sprite[] frames, Camera camera)
    {
        var recorderObject = loop.Create("RaceRecorder");
        var recorder = recorderObject.Add(new RaceRecorder { playerScript = player, stageManager = stage });

        // the ghost: a picture and nothing else, so it touches nothing
        var ghostObject = loop.Create("Ghost");
        ghostObject.Layer = Layers.NameToLayer(LayerNames.Default);
        var ghostView = ghostObject.Add(new SpriteView { Sprite = frames[0], Color = GhostTint, SortingOrder = 9, Enabled = false });
        var ghost = ghostObject.Add(new GhostRunner { recorder = recorder, playerScript = player, frames = frames, view = ghostView });

        // the split display: under the play display, between the height readout and the pause control
        var band = loop.Create("SplitDisplay", canvas);
        band.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(400, -204), new Vector2(505, 140));
        band.Add(new ImageWidget { Color = new Color(0.06f, 0.05f, 0.12f, 0.82f), RaycastTarget = false });
        var splitText = Text(loop, band, "SplitText", new Vector2(0, -6), 52, Color.White);
        var bestText = Text(loop, band, "BestText", new Vector2(0, -64), 52, SplitDisplay.Level);
        band.SetActive(false);
        // the behaviour lives on a holder that stays active while the band hides
        loop.Create("SplitDisplayHolder").Add(new SplitDisplay { recorder = recorder, playerScript = player, band = band, splitText = splitText, bestText = bestText });

        // a rival's ghost (--race): named with its time, under the split display
        if (RaceRecorder.Rival is { } rival)
        {
            var mark = loop.Create("RivalMark", canvas);
            mark.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(24, -354), new Vector2(540, 80));
            mark.Add(new ImageWidget { Color = new Color(0.06f, 0.05f, 0.12f, 0.82f), RaycastTarget = false });
            var t = TimeSpan.FromSeconds(rival.EndTime);
            var time = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}.{t.Milliseconds / 10:00}");
            Text(loop, mark, "RivalText", new Vector2(0, -4), 48, GhostTint with { A = 1f }).Text = Texts.Format("race.rival", RaceRecorder.RivalName, time);
        }

        // the fall replay: its control under the pause control, its cover above the play
        var root = loop.Create("ReplayCanvas");
        root.Add(new ScreenRect { CanvasOrder = 40 }).Fill();
        var button = loop.Create("ReplayButton", canvas);
        button.Add<ScreenRect>().At(new Vector2(1, 1), new Vector2(-30, -350), new Vector2(400, 120));
        // framed like the play display, gold on dark: readable over any act
        button.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f });
        var buttonWidget = button.Add<ButtonWidget>();
        var caption = loop.Create("Caption", button);
        caption.Add<ScreenRect>().Fill();
        caption.Add(new TextWidget { Text = Texts.Get("replay.button"), Font = Font, FontSize = 52, Color = Gold });

        var cover = loop.Create("ReplayCover", root);
        cover.Add<ScreenRect>().Fill();
        cover.Add(new ImageWidget { Color = Color.Clear }); // takes every touch while the replay shows
        var title = loop.Create("ReplayTitle", cover);
        // under the split display's place, left of the pause control, above the act banner
        title.Add<ScreenRect>().At(new Vector2(0, 1), new Vector2(24, -356), new Vector2(860, 112));
        title.Add(new ImageWidget { Color = new Color(0.06f, 0.05f, 0.12f, 0.82f), RaycastTarget = false });
        var titleText = loop.Create("ReplayTitleText", title);
        titleText.Add<ScreenRect>().Fill();
        titleText.Add(new TextWidget { Text = Texts.Get("replay.title"), Font = Font, FontSize = 56, Color = Gold });

        var figure = loop.Create("ReplayFigure");
        var figureView = figure.Add(new SpriteView { Sprite = frames[0], Color = ReplayTint, SortingOrder = 11 });

        var replay = loop.Create("FallReplay").Add(new FallReplay
        {
            recorder = recorder,
            playerScript = player,
            ghost = ghost,
            replayButton = button,
            cover = cover,
            figure = figure,
            figureView = figureView,
            myCamera = camera,
        });
        buttonWidget.OnClick = replay.Play;

        // the input display: one small line at the bottom, between the walk buttons, under the joystick's rest place
        var inputs = loop.Create("InputDisplay", canvas);
        inputs.Add<ScreenRect>().At(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(540, 66), new Vector2(0.5f, 0));
        var inputsText = inputs.Add(new TextWidget { Text = "", Font = Font, FontSize = 52, Color = new Color(1f, 0.97f, 0.9f, 0.9f), Outline = new Color(0.05f, 0.04f, 0.1f, 0.9f), Wrap = false });
        inputs.SetActive(false);
        loop.Create("InputDisplayHolder").Add(new InputDisplay { recorder = recorder, text = inputsText });
        loop.Create("PracticeControl").Add(new PracticeControl { recorder = recorder, playerScript = player });
        loop.Create("LiveSplitLink").Add(new LiveSplitLink { recorder = recorder, playerScript = player });
        return recorder;
    }

    private static TextWidget Text(GameLoop loop, SceneObject parent, string name, Vector2 position, int size, Color color)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(new Vector2(0, 1), position + new Vector2(20, 0), new Vector2(480, size * 1.25f));
        return o.Add(new TextWidget { Text = "", Font = Font, FontSize = size, Color = color, Align = TextAlign.Left, Wrap = false });
    }
}
