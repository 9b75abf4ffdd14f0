using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class InputActionTests
{
    private static string Describe(IEnumerable<InputEvent> events) => string.Join(" ", events
        .Where(e => e.Kind is InputKind.ActionDown or InputKind.ActionUp)
        .Select(e => (e.Kind == InputKind.ActionDown ? "+" : "-") + e.Action));

    // Each frame is a ';'-separated group of raw events: "k:Space+" a key down, "p:A-" a pad button up, "s:x,y" the stick.
    [Theory]
    [InlineData("k:Space+ k:Space-", "+Charge -Charge")]                              // a tap inside one frame is a press and a release
    [InlineData("k:Left+ k:A+ k:Left- k:A-", "+AimLeft +MenuLeft +WalkLeft -AimLeft -MenuLeft -WalkLeft")] // the arrow aims (and moves a menu), A walks
    [InlineData("k:Down+ k:S+ k:Q+ k:E+", "+AimMirror +MenuDown +AimLeft +AimRight")]       // ↓ and S mirror, Q and E aim
    [InlineData("p:A+ p:A-", "+Charge +Confirm -Charge -Confirm")]
    [InlineData("p:B+ p:B- p:Start+", "+Back -Back +Pause")]                            // the pad's back and pause
    [InlineData("s:-0.9,0 s:0,0", "+MenuLeft -MenuLeft")]                              // the stick aims in the climb, it never walks
    [InlineData("p:LeftShoulder+ p:RightShoulder+ p:Y+", "+AimLeft +AimRight +AimMirror")]
    [InlineData("s:0.3,0.2", "")]                                                      // inside the threshold
    [InlineData("k:Escape+ k:Escape- k:Escape+ k:Escape-;", "+Back -Back | +Back -Back")] // the second tap waits a frame
    [InlineData("k:P+ p:Start+ k:P-", "+Pause")]                                       // two sources, one held action
    public void Raw_events_become_action_presses_and_releases_in_order(string script, string expected)
    {
        using var t = new TestLoop();
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries)) t.Loop.Input.Push(Parse(token.TrimEnd(';')));
        var frames = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            t.Loop.Frame(1f / 60f);
            var d = Describe(t.Loop.Input.FrameEvents);
            if (d.Length > 0) frames.Add(d);
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    private static InputEvent Parse(string token)
    {
        var kind = token[0];
        var body = token[2..];
        if (kind == 's')
        {
            var xy = body.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return InputEvent.PadStick(xy[0], xy[1]);
        }
        var down = body.EndsWith('+');
        var name = body[..^1];
        return kind == 'k' ? InputEvent.KeyEvent(Enum.Parse<Key>(name), down) : InputEvent.PadEvent(Enum.Parse<PadButton>(name), down);
    }

    [Fact]
    public void Rebound_keys_act_at_once_and_the_lines_restore_them()
    {
        using var t = new TestLoop();
        var b = t.Loop.Input.Bindings;
        var changes = 0;
        b.Changed += () => changes++;
        b.SetKeys(InputAction.Charge, [Key.J]);
        Assert.Equal(1, changes);
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, true));
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.J, true));
        t.Loop.Frame(1f / 60f);
        Assert.Equal("+Charge", Describe(t.Loop.Input.FrameEvents)); // from J only
        Assert.False(b.IsDefault);

        var copy = new InputBindings();
        var problems = new List<string>();
        copy.ReadKeyLines(b.KeyLines(), problems);
        Assert.Empty(problems);
        Assert.Equal([Key.J], copy.KeysFor(InputAction.Charge));
        Assert.Equal(InputBindings.DefaultKeys(InputAction.Pause), copy.KeysFor(InputAction.Pause));

        copy.ReadKeyLines(["Charge=Space,Nope", "Teleport=T"], problems);
        Assert.Equal(2, problems.Count);
        Assert.Equal([Key.J], copy.KeysFor(InputAction.Charge)); // a bad line changes nothing

        b.ResetKeys();
        Assert.True(b.IsDefault);
    }
}
