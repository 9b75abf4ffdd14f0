/*
 * Checks on which frame routines and delayed operations run, and how they end. A routine is an
 * iterator of Wait values started on a Host behaviour; it runs at once up to its first wait, and
 * the loop resumes it in later frames. The timing cases record Time.FrameCount through StepFrames,
 * while the other tests drive a TestLoop themselves and count ticks or log lines. At 60 frames per
 * second, a wait of 0.1 s is 6 frames.
 */
using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>Frame on which each step of a routine ran (frame numbers as the loop counts them).</summary>
    private static List<long> StepFrames(Func<List<long>, IEnumerator<Wait>> body, int frames = 200)
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("host");
        var h = o.Add<Host>();
        var steps = new List<long>();
        // Puts the start on frame 1. The tests further down start on frame 0, so their expected
        // frames are one lower for the same wait.
        t.Loop.Frame(1 / 60f); // frame 1
        // The body is a factory and not a finished iterator, since an iterator can be run through
        // only once and a case may be run again.
        h.StartRoutine(body(steps));
        t.Loop.RunFrames(frames);
        return steps;
    }

    public static IEnumerable<object[]> Cases()
    {
        // name, routine, expected frames of each step
        yield return new object[] { "one frame", (Func<List<long>, IEnumerator<Wait>>)(s => OneFrame(s)), new long[] { 1, 2, 3 } };
        // Started on frame 1 plus 6 frames gives 7; likewise 60 frames for one second give 61.
        yield return new object[] { "0.1 s at 60 fps", (Func<List<long>, IEnumerator<Wait>>)(s => Seconds(s, 0.1f)), new long[] { 1, 7 } };
        yield return new object[] { "1 s at 60 fps", (Func<List<long>, IEnumerator<Wait>>)(s => Seconds(s, 1f)), new long[] { 1, 61 } };
        // A condition that already holds costs no frame: both steps run on frame 1.
        yield return new object[] { "until already true passes at once", (Func<List<long>, IEnumerator<Wait>>)(s => UntilTrue(s)), new long[] { 1, 1 } };
        yield return new object[] { "until a later frame", (Func<List<long>, IEnumerator<Wait>>)(s => UntilFrame(s, 10)), new long[] { 1, 10 } };
    }

    private static IEnumerator<Wait> OneFrame(List<long> s)
    {
        s.Add(Time.FrameCount); yield return Wait.Frame;
        s.Add(Time.FrameCount); yield return Wait.Frame;
        s.Add(Time.FrameCount);
    }

    private static IEnumerator<Wait> Seconds(List<long> s, float sec)
    {
        s.Add(Time.FrameCount); yield return Wait.Seconds(sec);
        s.Add(Time.FrameCount);
    }

    private static IEnumerator<Wait> UntilTrue(List<long> s)
    {
        s.Add(Time.FrameCount); yield return Wait.Until(() => true);
        s.Add(Time.FrameCount);
    }

    private static IEnumerator<Wait> UntilFrame(List<long> s, long frame)
    {
        s.Add(Time.FrameCount); yield return Wait.Until(() => Time.FrameCount >= frame);
        s.Add(Time.FrameCount);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Waits_resume_on_the_expected_frame(string name, Func<List<long>, IEnumerator<Wait>> body, long[] expected)
    {
        // The message is built even when the check passes, so the routine runs a second time in a
        // loop of its own.
        Assert.True(expected.SequenceEqual(StepFrames(body)), $"{name}: {string.Join(",", StepFrames(body))}");
    }

    [Fact]
    public void Repeated_short_waits_do_not_drift()
    {
        // Ten waits of 0.1 s end after one second, not later, despite float sums.
        var frames = StepFrames(s => Repeat(s));
        // Ten waits of 6 frames after frame 1 end on 61. If rounding made each wait one frame too
        // long, the result would be 71.
        Assert.Equal(61, frames[^1]);

        static IEnumerator<Wait> Repeat(List<long> s)
        {
            for (var i = 0; i < 10; i++) yield return Wait.Seconds(0.1f);
            s.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine()
    {
        using var t = new TestLoop();
        var h = t.Loop.Create("host").Add<Host>();
        var log = new List<string>();
        IEnumerator<Wait> Inner()
        {
            log.Add("inner start");
            yield return Wait.Seconds(0.5f);
            log.Add("inner end");
        }
        IEnumerator<Wait> Outer()
        {
            log.Add("outer start");
            // Starting Inner runs its first part inside this call, so "inner start" is logged
            // before Outer begins to wait.
            yield return h.StartRoutine(Inner());
            log.Add($"outer end at {Time.FrameCount}");
        }
        h.StartRoutine(Outer());
        t.Loop.RunFrames(60);
        // 0.5 s from frame 0 is frame 30. Outer continues in the same frame in which Inner ends,
        // not one later.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end at 30" }, log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_stop_ends_one()
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("host");
        var h = o.Add<Host>();
        var ticks = 0;
        IEnumerator<Wait> Tick() { while (true) { ticks++; yield return Wait.Frame; } }
        var a = h.StartRoutine(Tick());
        t.Loop.RunFrames(5);
        // One tick comes from the start itself and five from the frames.
        Assert.Equal(6, ticks);
        o.SetActive(false);
        t.Loop.RunFrames(5);
        Assert.Equal(6, ticks);
        Assert.True(a.IsFinished);

        // Reactivation must not revive the old routine: only the new one ticks, once at its start
        // and twice in two frames, which takes the total from 6 to 9.
        o.SetActive(true);
        var b = h.StartRoutine(Tick());
        t.Loop.RunFrames(2);
        h.StopRoutine(b);
        t.Loop.RunFrames(5);
        Assert.Equal(9, ticks);
    }

    [Fact]
    public void A_failing_routine_stops_and_the_loop_goes_on()
    {
        using var t = new TestLoop();
        var h = t.Loop.Create("host").Add<Host>();
        IEnumerator<Wait> Fail() { yield return Wait.Frame; throw new InvalidOperationException("boom"); }
        var r = h.StartRoutine(Fail());
        t.Loop.RunFrames(3);
        // The exception must stay inside the loop: RunFrames returns normally, the routine counts
        // as finished and the message ends up in the log.
        Assert.True(r.IsFinished);
        Assert.True(Log.Contains("boom"));

        // a condition that throws stops its routine the same way
        var tested = 0;
        // Returns false twice and throws on the third test. The count staying at 3 over five
        // frames shows that the condition is not asked again.
        IEnumerator<Wait> Waits() { yield return Wait.Until(() => ++tested > 2 ? throw new InvalidOperationException("bad condition") : false); }
        var w = h.StartRoutine(Waits());
        t.Loop.RunFrames(5);
        Assert.True(w.IsFinished);
        Assert.Equal(3, tested);
        Assert.True(Log.Contains("bad condition"));
    }

    [Fact]
    public void Delayed_operations_run_once_when_due_and_can_be_cancelled()
    {
        using var t = new TestLoop();
        var h = t.Loop.Create("host").Add<Host>();
        var runs = new List<long>();
        h.Delay("reset", 1f, () => runs.Add(Time.FrameCount));
        Assert.True(h.IsDelayed("reset"));
        // One frame short of the second, so the operation must not have run yet; frame 60 is when
        // it is due.
        t.Loop.RunFrames(59);
        Assert.Empty(runs);
        t.Loop.RunFrames(1);
        Assert.Equal(new long[] { 60 }, runs);
        // Once it has run, the name is free again and can be used for another delay, as happens
        // next.
        Assert.False(h.IsDelayed("reset"));

        h.Delay("reset", 0.5f, () => runs.Add(-1));
        h.CancelDelayed("reset");
        // Twice the cancelled delay of 30 frames, so an operation that survived the cancel would
        // have added its −1 by now.
        t.Loop.RunFrames(60);
        Assert.Single(runs);
    }
}
