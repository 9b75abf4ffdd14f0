/*
 * Checks how a talking NPC looks and sounds: where its bubble hangs, when the picture shows, and
 * how the mouth and the typing sound follow the text. The first class dresses the bare NPC of an
 * NpcScene by hand; the second takes a whole NPC from NPCFactory. Moving the camera away is how
 * the tests take an NPC off screen while its talk runs on.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Npc;
using static HopTower.Tests.Npc.NpcScene;

namespace HopTower.Tests.Npc;

public class NpcViewTests
{
    /// <summary>
    /// Adds a camera and the bubble, sprite and voice parts to an NPC, and returns those the tests
    /// look at. It expects the NPC's first child to carry the ScreenRect and the TextWidget
    /// already, and the tests call it before Activate so that the parts are there when talk begins.
    /// </summary>
    private static (Camera Camera, SpeechBubble Bubble, NPCTalkView View) Dress(NpcScene s, NPC npc)
    {
        var cam = s.Loop.Create("Main Camera").Add(new Camera { OrthographicSize = 7.85f });
        var bubbleObject = npc.Object.Children[0];
        var rect = bubbleObject.Require<ScreenRect>();
        rect.SizeDelta = new Vector2(600, 200);
        // The pivot at the middle of the lower edge lets the bubble stand on its anchor point and
        // reach upward.
        rect.Pivot = new Vector2(0.5f, 0f);
        var text = bubbleObject.Require<TextWidget>();
        var image = bubbleObject.Add(new ImageWidget { RaycastTarget = false });
        var bubble = bubbleObject.Add(new SpeechBubble { anchor = npc.Object, offset = new Vector2(0, 1.3f), text = text, background = image });
        var idle = new Sprite("Art/Npc/npc.png", new PixelRect(0, 0, 16, 16));
        var talk = new Sprite("Art/Npc/npc.png", new PixelRect(0, 16, 16, 16));
        var sprite = npc.Object.Add(new SpriteView { Sprite = idle });
        var voice = npc.Object.Add<AudioSource>();
        var view = npc.Object.Add(new NPCTalkView { text = text, view = sprite, idleSprite = idle, talkSprite = talk, voice = voice });
        return (cam, bubble, view);
    }

    [Fact]
    public void The_bubble_hangs_over_its_npc_and_shows_its_picture_only_while_there_is_text()
    {
        using var s = new NpcScene("s1,elder,안녕하세요 여러분,Hello everybody,solo,\n");
        var npc = s.AddNpc("elder", x: 1, y: 1);
        var (cam, bubble, _) = Dress(s, npc);
        Activate(npc);
        s.Run(0.5f);
        var rect = bubble.Require<ScreenRect>();
        // The NPC stands at y 1 and the bubble's offset is 1.3, so the anchor point is at y 2.3.
        // The rectangle is compared by the middle of its lower edge.
        var expected = cam.WorldToScreen(new Vector3(1, 2.3f, 0));
        Assert.Equal(expected, rect.Rect.Center with { Y = rect.Rect.Y });
        Assert.True(bubble.background!.Enabled);
        s.Run(3f);
        Assert.Equal("", Text(npc));
        Assert.False(bubble.background.Enabled);

        cam.Object.Position = new Vector3(0, 40, -10); // the NPC far below the view
        s.Run(3.5f);
        // The second round of the line has begun by now, 7 s in: the text is typed on although
        // nothing of it is drawn.
        Assert.NotEqual("", Text(npc));
        Assert.False(bubble.text!.Enabled);
        Assert.False(bubble.background.Enabled);
    }

    [Fact]
    public void The_npc_moves_its_mouth_and_blips_while_typing_and_only_on_screen()
    {
        using var s = new NpcScene("s1,elder,안녕하세요 여러분 반가워요,Hello everybody out there,solo,\n");
        var npc = s.AddNpc("elder");
        var (cam, _, view) = Dress(s, npc);
        var sprite = npc.Object.Require<SpriteView>();
        Activate(npc);
        var frames = new HashSet<int>();
        for (var i = 0; i < 20; i++)
        {
            s.Loop.Frame(1f / 60f);
            // The source row tells the two pictures apart: 0 is idle, 16 is talking.
            frames.Add(sprite.Sprite!.Source!.Value.Y);
        }
        Assert.Equal(new[] { 0, 16 }, frames.Order());
        var blips = s.Loop.Audio.CountPlayed("Sound/typing");
        Assert.InRange(blips, 2, 6); // about one every 0.08 s, not one per character
        s.Run(1f);
        Assert.False(view.IsTyping);
        Assert.Equal(0, sprite.Sprite!.Source!.Value.Y); // held line: mouth closed

        cam.Object.Position = new Vector3(0, 40, -10);
        var before = s.Loop.Audio.CountPlayed("Sound/typing");
        // Six seconds outlast the hold and the silence, so the line is typed again, this time out
        // of view.
        s.Run(6f);
        Assert.Equal(before, s.Loop.Audio.CountPlayed("Sound/typing"));
    }
}

public class NpcFactoryTests
{
    [Fact]
    public void A_built_npc_waits_inactive_then_talks_through_its_bubble_near_a_wall()
    {
        using var s = new NpcScene("s1,kid,안녕,Hi there,solo,\nt1,kid,만졌네,You touched me,touch,\n");
        var cam = s.Loop.Create("Main Camera").Add(new Camera());
        var o = NPCFactory.Create(s.Loop, null, "kid", new Vector2(-4f, 0f));
        Assert.False(o.ActiveSelf);
        Assert.Equal(GameLayers.NPC, o.Layer);
        Assert.Equal(new PixelRect(4 * 16, 0, 16, 16), o.Require<SpriteView>().Sprite!.Source);
        s.Run(0.5f);
        // An inactive NPC has started no routine, so its talk begins only with SetActive.
        Assert.Equal(0, s.Loop.Routines.Count);

        o.SetActive(true);
        s.Run(0.3f);
        var npc = o.Require<NPC>();
        Assert.Same(o.FindDescendant("Text")!.Require<TextWidget>(), npc.scriptText);
        Assert.Equal("Hi there", npc.scriptText!.Text);
        var bubble = o.FindDescendant("Bubble")!.Require<ScreenRect>();
        Assert.InRange(bubble.Rect.X, 0f, 40f);               // pushed inside the screen's left edge
        Assert.True(bubble.Rect.Y > cam.WorldToScreen(o.Position).Y);
        Assert.True(o.FindDescendant("Bubble")!.Require<ImageWidget>().Enabled);
        Assert.Null(s.Loop.Ui.HitTest(bubble.Rect.Center)); // never catches the pointer

        npc.SetTouchTalk();
        s.Run(0.3f);
        Assert.Equal("You touched me", npc.scriptText.Text);
        Assert.True(s.Loop.Audio.WasPlayed(NPCFactory.TypingSound));
    }
}
