/*
 * Checks how long the objects behind a static Instance live. They are made on first use or taken
 * from a loaded scene, outlive scene loads, and belong to the current GameLoop. Reloading a scene
 * that contains a manager builds a second copy, which has to give way to the first so that state
 * such as escapeCount is kept.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.Services;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Game;

public class SingletonTests
{
    [Fact]
    public void Instance_is_created_on_first_use_named_after_the_class_and_survives_scene_loads()
    {
        using var t = new TestLoop();
        // The scene is empty, so Instance has to make the object itself and nothing in the reload
        // could replace it.
        t.Loop.RegisterScene("Main", _ => { });
        var gm = GameManager.Instance;
        Assert.Equal("GameManager", gm.Object.Name);
        Assert.Same(gm, GameManager.Instance);
        t.Loop.LoadSceneNow("Main");
        t.Loop.RunFrames(2);
        Assert.Same(gm, GameManager.Instance);
        Assert.False(gm.Object.IsDestroyed);
    }

    [Fact]
    public void A_manager_placed_in_a_scene_is_found_and_its_copy_in_a_reloaded_scene_is_destroyed()
    {
        using var t = new TestLoop();
        t.Loop.RegisterScene("Main", l =>
        {
            var holder = l.Create("Managers");
            holder.Add<GameManager>();
            holder.Add<Recorder>();
            l.Create("Shop").Add<AndroidSet>();
        });
        t.Loop.LoadSceneNow("Main");
        var first = GameManager.Instance;
        var toast = AndroidSet.Instance;
        Assert.Equal("Managers", first.Object.Name);
        first.escapeCount = 5;

        // The scene's builder runs again while the first holder is still there. No frame has run
        // yet, so both can be seen.
        t.Loop.LoadSceneNow("Main");
        var copies = t.Loop.Objects.Where(o => o.Name == "Managers").ToList();
        Assert.Equal(2, copies.Count);
        Assert.False(copies[1].ActiveSelf); // the duplicate does nothing while it waits to go
        // An empty list means that not even "created" reached the copy's other behaviour.
        Assert.Empty(copies[1].Get<Recorder>()!.Events);
        t.Loop.RunFrames(1);

        Assert.Single(t.Loop.Objects, o => o.Name == "Managers");
        Assert.Single(t.Loop.Objects, o => o.Name == "Shop");
        Assert.Same(first, GameManager.Instance);
        Assert.Same(toast, AndroidSet.Instance);
        Assert.Equal(5, first.escapeCount);
        // Inactive objects are included, so a copy that was merely switched off would fail here.
        Assert.Single(t.Loop.FindBehaviours<GameManager>(includeInactive: true));
    }

    [Fact]
    public void A_new_loop_gets_its_own_instance()
    {
        GameManager first;
        // Disposing a TestLoop resets no singleton, so it is the new loop that must lead to a new
        // instance.
        using (var t = new TestLoop()) first = GameManager.Instance;
        using var t2 = new TestLoop();
        Assert.NotSame(first, GameManager.Instance);
        Assert.Same(t2.Loop, GameManager.Instance.Game);
    }
}
