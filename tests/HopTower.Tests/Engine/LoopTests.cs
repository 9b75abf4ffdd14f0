/*
 * Pins down the order and timing that game code relies on in GameLoop: physics, frame, routine and
 * delayed callbacks, update order, activation, scene loads, template copies, world positions and
 * shutdown. Each test makes its own TestLoop, puts small probe behaviours on objects, advances
 * time with Frame, and compares what the probes recorded. Physics runs in fixed steps of 0.02
 * seconds and unused time carries over to the next frame, so the frame lengths chosen decide which
 * frames contain a step.
 */
using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class LoopTests
{
    /// <summary>
    /// Logs one word per callback. The routine yields before it logs, so its first "routine"
    /// appears in the frame after the one that started it.
    /// </summary>
    private sealed class OrderProbe : Behaviour
    {
        public List<string> Log = null!;
        protected override void OnStart()
        {
            Log.Add("start");
            StartRoutine(Each());
            Delay("d", 0f, () => Log.Add("delayed"));
        }
        protected override void OnPhysicsStep() => Log.Add("physics");
        protected override void OnFrame() => Log.Add("frame");
        private IEnumerator<Wait> Each()
        {
            while (true) { yield return Wait.Frame; Log.Add("routine"); }
        }
    }

    [Fact]
    public void One_frame_runs_physics_steps_then_frames_then_routines_then_delayed()
    {
        using var t = new TestLoop();
        var log = new List<string>();
        t.Loop.Create("probe").Add(new OrderProbe { Log = log });
        // Exactly one physics step long. The zero delay set in OnStart already fires at the end of
        // this same frame, and only once.
        t.Loop.Frame(0.02f);
        Assert.Equal(new[] { "start", "physics", "frame", "delayed" }, log);
        log.Clear();
        // 0.045 is two steps of 0.02 with 0.005 left over.
        t.Loop.Frame(0.045f); // two physics steps fit, the rest carries over
        Assert.Equal(new[] { "physics", "physics", "frame", "routine" }, log);
        log.Clear();
        t.Loop.Frame(0.015f); // 0.005 + 0.015 makes one more step
        Assert.Equal(new[] { "physics", "frame", "routine" }, log);
    }

    /// <summary>
    /// Logs the object's name as it is at the time of the call, so renaming an object later changes
    /// what it logs.
    /// </summary>
    private class Named : Behaviour
    {
        public List<string> Log = null!;
        protected override void OnPhysicsStep() => Log.Add("step " + Name);
        protected override void OnFrame() => Log.Add(Name);
    }

    /// <summary>Inherits both callbacks without overriding them: still called.</summary>
    private sealed class InheritsHooks : Named;

    [Fact]
    public void Frame_and_step_callbacks_run_by_update_order_then_creation_order()
    {
        using var t = new TestLoop();
        var log = new List<string>();
        // Created first but given order 5, so it must run after "a" and "b", which keep the
        // default order and run as they were created.
        var late = t.Loop.Create("late").Add(new Named { Log = log, UpdateOrder = 5 });
        var a = t.Loop.Create("a").Add(new Named { Log = log });
        t.Loop.Create("b").Add(new InheritsHooks { Log = log });
        t.Loop.Create("quiet").Add<Body>(); // no frame callback of its own
        t.Loop.Frame(0.02f);
        Assert.Equal(new[] { "step a", "step b", "step late", "a", "b", "late" }, log);

        log.Clear();
        // A changed order counts from the next frame on. This frame of 0.01 is too short for a
        // physics step, so only frame callbacks are logged.
        a.UpdateOrder = 10;
        late.Enabled = false;
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "b", "a" }, log);
        late.Enabled = true;
        log.Clear();
        // Together with the 0.01 left from the frame before, this makes one step. Physics and
        // frame callbacks both follow the new order: b, then late with 5, then a with 10.
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "step b", "step late", "step a", "b", "late", "a" }, log);

        // a copy keeps its order and joins after the original's equals
        log.Clear();
        // The copy takes over order 5 and the reference to the same log list, so its calls show up
        // beside the original's. The new name is set before the next frame runs.
        t.Loop.Instantiate(late.Object).Name = "late copy";
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "b", "late", "late copy", "a" }, log);
    }

    [Fact]
    public void At_sixty_frames_a_second_there_are_fifty_physics_steps()
    {
        using var t = new TestLoop();
        var r = t.Loop.Create("r").Add<Recorder>();
        // Sixty frames of a sixtieth are one second, and 1 / 0.02 gives 50 steps, so most frames
        // have one step and some have none.
        t.Loop.RunFrames(60);
        Assert.Equal(50, r.Events.Count(e => e == "physics"));
        Assert.Equal(60, r.Events.Count(e => e == "frame"));
    }

    [Fact]
    public void Callbacks_follow_activation_and_a_disabled_behaviour_gets_no_frames()
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("o");
        o.SetActive(false);
        var r = o.Add<Recorder>();
        Assert.Empty(r.Events); // created only once its object is active
        o.SetActive(true);
        t.Loop.Frame(0.01f);
        // No "physics" here, as 0.01 is only half a step.
        Assert.Equal(new[] { "created", "activated", "start", "frame" }, r.Events);
        r.Events.Clear();
        r.Enabled = false;
        // The carried time now reaches 0.02 and a step does run, but the disabled recorder gets
        // neither that nor the frame.
        t.Loop.Frame(0.01f);
        r.Enabled = true;
        // Enabling again reports "activated" at once, without a second "start".
        Assert.Equal(new[] { "deactivated", "activated" }, r.Events);
        r.Events.Clear();
        o.Destroy();
        t.Loop.Frame(0.01f);
        // Destroy waits for the end of the frame: the object still gets its frame callback, then
        // is deactivated before it is destroyed.
        Assert.Equal(new[] { "frame", "deactivated", "destroyed" }, r.Events);
        Assert.Null(t.Loop.Find("o"));
    }

    [Fact]
    public void A_scene_builder_wires_references_before_creation_callbacks_run()
    {
        using var t = new TestLoop();
        string? seen = null;
        // The builder runs inside LoadSceneNow, while the action reads the target only when the
        // next frame calls it.
        t.Loop.RegisterScene("S", loop =>
        {
            var target = loop.Create("target");
            var r = loop.Create("r").Add<Recorder>();
            r.OnFrameAction = _ => seen = target.Name;
        });
        t.Loop.LoadSceneNow("S");
        t.Loop.Frame(0.01f);
        Assert.Equal("target", seen);
    }

    [Fact]
    public void Only_marked_objects_survive_a_scene_load()
    {
        using var t = new TestLoop();
        t.Loop.RegisterScene("A", loop => loop.Create("scenery").Add<Recorder>());
        t.Loop.RegisterScene("B", loop => loop.Create("other"));
        t.Loop.LoadSceneNow("A");
        var keeper = t.Loop.Create("manager");
        var child = t.Loop.Create("child", keeper);
        var kept = keeper.Add<Recorder>();
        // Only the parent is marked; the child has no mark of its own and survives because it
        // hangs under it.
        keeper.SurviveSceneLoads();
        // Fetched now because the object can no longer be found by name once the scene is gone,
        // and its events are needed then.
        var scenery = t.Loop.Find("scenery")!.Require<Recorder>();

        t.Loop.LoadScene("B"); // happens at the end of the frame
        Assert.NotNull(t.Loop.Find("scenery"));
        t.Loop.Frame(0.01f);
        Assert.Null(t.Loop.Find("scenery"));
        Assert.Contains("destroyed", scenery.Events);
        Assert.Same(keeper, t.Loop.Find("manager"));
        Assert.Same(child, t.Loop.Find("child"));
        Assert.DoesNotContain("destroyed", kept.Events);
        Assert.NotNull(t.Loop.Find("other"));
        Assert.Equal("B", t.Loop.SceneName);
    }

    /// <summary>
    /// Holds the kinds of reference a copy must tell apart: to an object or behaviour inside the
    /// template, and to an object outside it.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Part;
        public SceneObject? Outside;
        public int[] Numbers = { 1, 2 };
        public Holder? Peer;
    }

    [Fact]
    public void A_template_copy_is_deep_and_independent()
    {
        using var t = new TestLoop();
        var outside = t.Loop.Create("outside");
        var template = t.Loop.Create("tomb");
        template.Tag = "Scenery";
        template.LocalPosition = new(1, 2, 0);
        var part = t.Loop.Create("part", template);
        var holder = template.Add(new Holder { Part = part, Outside = outside });
        // Peer points at a behaviour on the child, so the copy has to redirect references to
        // behaviours as well as to objects.
        holder.Peer = part.Add(new Holder());
        template.SetActive(false);

        var copy = t.Loop.Instantiate(template, outside);
        copy.SetActive(true);
        // Moves only the copy; the template must still be at (1, 2, 0) below.
        copy.LocalPosition = new(5, 5, 0);
        var h2 = copy.Require<Holder>();

        Assert.NotSame(template, copy);
        Assert.Equal("Scenery", copy.Tag);
        Assert.Same(outside, copy.Parent);
        Assert.Same(copy.FindChild("part"), h2.Part);      // inside references follow the copy
        Assert.Same(outside, h2.Outside);                    // outside references stay
        Assert.Same(copy.FindChild("part")!.Require<Holder>(), h2.Peer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), template.LocalPosition);
        Assert.False(template.ActiveSelf);
        // The copy was put under another parent, so the template must still have just its one
        // part.
        Assert.Single(template.Children);
    }

    [Fact]
    public void World_position_follows_the_parent_chain()
    {
        using var t = new TestLoop();
        var parent = t.Loop.Create("p");
        parent.Position = new(10, 0, 0);
        parent.LocalRotation = 90;
        var child = t.Loop.Create("c", parent);
        child.LocalPosition = new(1, 0, 0);
        // A turn of 90 degrees takes the local offset (1, 0) to (0, 1), and the parent's 10 is
        // added to X, giving (10, 1).
        Assert.Equal(10, child.Position.X, 4);
        Assert.Equal(1, child.Position.Y, 4);
        // Setting the world position works backwards: (10, 3) less the parent's (10, 0) is (0, 3),
        // and turning that back by 90 degrees gives (3, 0).
        child.Position = new(10, 3, 0);
        Assert.Equal(3, child.LocalPosition.X, 4);
        Assert.Equal(0, child.LocalPosition.Y, 4);
    }

    [Fact]
    public void Quit_callbacks_run_once_at_shutdown()
    {
        using var t = new TestLoop();
        var r = t.Loop.Create("r").Add<Recorder>();
        t.Loop.Frame(0.01f);
        // Quit only raises the request; the callbacks wait for Shutdown.
        App.Quit();
        Assert.True(t.Loop.QuitRequested);
        t.Loop.Shutdown();
        // A second shutdown must not call them again, so exactly one "quit" is expected.
        t.Loop.Shutdown();
        Assert.Single(r.Events, "quit");
    }
}
