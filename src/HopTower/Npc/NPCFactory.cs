using System.Numerics;
using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>
/// Builds the stage's NPC objects: the character's picture, its trigger, its speech bubble
/// with the speech text, the talk view and its voice. The objects start inactive; the stage
/// switches them on once the script table is read.
/// </summary>
public static class NPCFactory
{
    public const string Art = "Art/Npc/npc.png";
    public const string Font = ResourceNames.TextFont;
    public const string TypingSound = SoundNames.Typing;

    /// <summary>The speakers in the order of their cells in the picture.</summary>
    public static readonly string[] Ids = { "elder", "baker", "guard", "merchant", "kid", "scholar" };

    /// <summary>Size of the bubble on the canvas.</summary>
    public static readonly Vector2 BubbleSize = new(720, 200);

    /// <summary>
    /// An inactive NPC standing with its feet at <paramref name="feet"/>. The id chooses the
    /// picture (one of <see cref="Ids"/>; another id gets the first picture).
    /// </summary>
    public static SceneObject Create(GameLoop loop, SceneObject? parent, string npcId, Vector2 feet, bool faceLeft = false)
    {
        var cell = Math.Max(0, Array.IndexOf(Ids, npcId));
        var idle = Sprite.Strip(Art, 16, 16, Ids.Length, row: 0, pivot: new Vector2(0.5f, 0f))[cell];
        var talk = Sprite.Strip(Art, 16, 16, Ids.Length, row: 1, pivot: new Vector2(0.5f, 0f))[cell];

        var o = loop.Create("NPC " + npcId, parent);
        o.SetActive(false);
        o.Position = new Vector3(feet, 0);
        o.Layer = GameLayers.NPC;
        var view = o.Add(new SpriteView { Sprite = idle, FlipX = faceLeft, SortingOrder = 8 });
        o.Add(new BoxCollider { Size = new Vector2(1.6f, 1.4f), Offset = new Vector2(0, 0.7f), IsTrigger = true });
        var voice = o.Add(new AudioSource { Volume = 0.6f });

        // the bubble lives on the canvas, under every other panel, and never catches the pointer
        var bubble = loop.Create("Bubble", o);
        bubble.Add(new ScreenRect { CanvasOrder = -10 }).At(Vector2.Zero, Vector2.Zero, BubbleSize, new Vector2(0.5f, 0f));
        bubble.Add(new PanelGroup { BlocksPointer = false });
        var picture = bubble.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 3f, RaycastTarget = false, Enabled = false });
        var textObject = loop.Create("Text", bubble);
        var textRect = textObject.Add<ScreenRect>().Fill();
        textRect.SizeDelta = new Vector2(-52, -36);
        var text = textObject.Add(new TextWidget { Text = "", Font = Font, FontSize = 52, Color = Color.White, Align = TextAlign.Center, Wrap = true, LineSpacing = 1.05f });
        bubble.Add(new SpeechBubble { anchor = o, offset = new Vector2(0, 1.05f), text = text, background = picture });

        o.Add(new NPC { NPCId = npcId });
        o.Add(new NPCTalkView { text = text, view = view, idleSprite = idle, talkSprite = talk, voice = voice, typingClip = TypingSound });
        return o;
    }
}
