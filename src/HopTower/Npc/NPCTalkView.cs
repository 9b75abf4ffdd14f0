using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>
/// The look and sound of an NPC's talk: while a line is being typed the sprite flaps between
/// its talk and idle frames and a short blip sounds now and then, only while the NPC is on
/// screen. It watches the speech text and changes nothing in the talk itself.
/// </summary>
public sealed class NPCTalkView : Behaviour
{
    public TextWidget? text;
    public SpriteView? view;
    public Sprite? idleSprite;
    public Sprite? talkSprite;
    public AudioSource? voice;
    public string typingClip = SoundNames.Typing;
    public float typingVolume = 0.5f;
    /// <summary>Seconds between two blips while typing.</summary>
    public float blipInterval = 0.08f;
    /// <summary>Seconds each frame of the mouth shows while typing.</summary>
    public float flapInterval = 0.12f;

    private int lastLength;
    private double lastBlip = double.NegativeInfinity;

    /// <summary>True in a frame in which the speech text grew.</summary>
    public bool IsTyping { get; private set; }

    protected override void OnActivated()
    {
        lastLength = text?.Text.Length ?? 0;
        IsTyping = false;
        if (view is not null && idleSprite is not null) view.Sprite = idleSprite;
    }

    protected override void OnFrame()
    {
        var length = text?.Text.Length ?? 0;
        IsTyping = length > lastLength;
        lastLength = length;
        var now = Game.Time.Now;

        if (view is not null && idleSprite is not null)
        {
            var open = IsTyping && talkSprite is not null && (long)(now / flapInterval) % 2 == 0;
            view.Sprite = open ? talkSprite : idleSprite;
        }

        if (IsTyping && voice is not null && now - lastBlip >= blipInterval && IsOnScreen())
        {
            lastBlip = now;
            voice.PlayOneShot(typingClip, typingVolume);
        }
    }

    private bool IsOnScreen()
    {
        var cam = Game.MainCamera;
        if (cam is null) return false;
        var d = Object.Position - cam.Object.Position;
        var halfHeight = cam.OrthographicSize;
        var halfWidth = halfHeight * Canvas.Width / Canvas.Height;
        return MathF.Abs(d.X) <= halfWidth + 1f && MathF.Abs(d.Y) <= halfHeight + 1f;
    }
}
