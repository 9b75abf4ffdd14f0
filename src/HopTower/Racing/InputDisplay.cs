using System.Text;
using HopTower.Engine;

namespace HopTower.Racing;

/// <summary>
/// The input display (an option, off at first): the keys, pad buttons, stick and pointer held
/// this frame, in one small line at the bottom, between the walk buttons and under the
/// joystick's rest place; for streams and run verification. The text is made again only
/// when what is held changes.
/// </summary>
public sealed class InputDisplay : Behaviour
{
    // ---- scene settings ----
    public RaceRecorder recorder = null!;
    public TextWidget text = null!;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();
    private ulong shownKeys = ulong.MaxValue, shownRest = ulong.MaxValue;
    private readonly StringBuilder line = new();
    private static readonly string[] Directions = ["→", "→↑", "↑", "←↑", "←", "←↓", "↓", "→↓"];

    protected override void OnFrame()
    {
        var on = recorder.hasPlayed && recorder.options.InputDisplay;
        if (text.Object.ActiveSelf != on) text.Object.SetActive(on);
        if (!on) return;
        var input = Game.Input;
        ulong keys = 0, rest = 0;
        foreach (var k in Keys)
            if (input.IsKeyHeld(k)) keys |= 1UL << ((int)k % 64) | ((int)k >= 64 ? 1UL << 63 : 0);
        foreach (var b in Buttons)
            if (input.IsPadHeld(b)) rest |= 1UL << (int)b;
        var stick = input.Stick;
        if (stick.Length() >= InputBindings.StickThreshold)
            rest |= (ulong)(((int)MathF.Round(MathF.Atan2(stick.Y, stick.X) / (MathF.PI / 4)) + 8) % 8 + 1) << 20;
        if (input.PointerHeld) rest |= 1UL << 30;
        if (keys == shownKeys && rest == shownRest) return;
        shownKeys = keys;
        shownRest = rest;
        text.Text = Describe(input);
    }

    /// <summary>What is held, by name: "Space  Left  Pad A  Stick ←↑  Pointer".</summary>
    public string Describe(InputState input)
    {
        line.Clear();
        foreach (var k in Keys)
            if (input.IsKeyHeld(k)) Add(InputBindings.KeyName(k));
        foreach (var b in Buttons)
            if (input.IsPadHeld(b)) Add("Pad " + InputBindings.PadName(b, input.PadFamily));
        var stick = input.Stick;
        if (stick.Length() >= InputBindings.StickThreshold)
        {
            var octant = ((int)MathF.Round(MathF.Atan2(stick.Y, stick.X) / (MathF.PI / 4)) + 8) % 8;
            Add("Stick " + Directions[octant]);
        }
        if (input.PointerHeld) Add("Pointer");
        return line.Length == 0 ? "·" : line.ToString();
    }

    private void Add(string what)
    {
        if (line.Length > 0) line.Append("  ");
        line.Append(what);
    }
}
