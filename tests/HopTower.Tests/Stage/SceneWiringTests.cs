using System.Reflection;
using HopTower.Engine;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Tests.Stage;

/// <summary>Both scenes, built with each of their wires left out in turn: the build fails and names the wire.</summary>
public class SceneWiringTests
{
    /// <summary>One reference a scene builder sets: which behaviour (by object path, type and ordinal), which field, and what it holds before.</summary>
    private sealed record Wire(string Path, string Type, int Ordinal, FieldInfo Field, object? Initial)
    {
        public override string ToString() => $"{Path}: {Type}.{Field.Name}";
    }

    public static TheoryData<string> Scenes => new() { GameScenes.Main, GameScenes.Stage };

    private static Action<GameLoop> Builder(string scene) =>
        scene == GameScenes.Main ? MainScene.Build : l => StageScene.Build(l, Climb.Practice);

    /// <summary>Every behaviour of the scene with its key, in creation order.</summary>
    private static List<(string Path, string Type, int Ordinal, Behaviour B)> Keyed(GameLoop loop)
    {
        var seen = new Dictionary<(string, string), int>();
        var list = new List<(string, string, int, Behaviour)>();
        foreach (var b in loop.FindBehaviours<Behaviour>(includeInactive: true))
        {
            var key = (SceneWiring.PathOf(b.Object), b.GetType().Name);
            seen[key] = seen.TryGetValue(key, out var n) ? n + 1 : 0;
            list.Add((key.Item1, key.Item2, seen[key], b));
        }
        return list;
    }

    private static object? InitialValue(Type type, FieldInfo f) => f.GetValue(Activator.CreateInstance(type));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_wire_left_out_of_a_scene_builder_fails_the_build_naming_object_behaviour_and_field(string scene)
    {
        using var run = new StageRun();
        // the scenes built here are broken on purpose: what their behaviours log on the way out is theirs
        run.ExpectErrors();
        var build = Builder(scene);
        var wires = new List<Wire>();
        var selfSet = new List<string>();
        // what the builder itself set, before the behaviours' own callbacks run
        run.Loop.RegisterScene(scene, l =>
        {
            build(l);
            foreach (var (path, type, ordinal, b) in Keyed(l))
            {
                var t = b.GetType();
                if (t.Assembly == typeof(Behaviour).Assembly || t.GetConstructor(Type.EmptyTypes) is null) continue;
                foreach (var f in SceneWiring.WiredFields(t))
                {
                    var initial = InitialValue(t, f);
                    if (!ReferenceEquals(f.GetValue(b), initial)) wires.Add(new Wire(path, type, ordinal, f, initial));
                }
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.IsDefined(typeof(NotWiredAttribute))))
                    if (!Equals(f.GetValue(b), InitialValue(t, f))) selfSet.Add($"{path}: {type}.{f.Name}");
            }
        });
        run.Loop.LoadSceneNow(scene);
        // a field the builder sets is a wire: it must not be marked as the behaviour's own
        Assert.Empty(selfSet);
        Assert.True(wires.Count >= (scene == GameScenes.Main ? 10 : 40), $"only {wires.Count} wires found in '{scene}'");

        var missed = new List<string>();
        foreach (var w in wires)
        {
            // the builder without that one wire: the field keeps what the behaviour starts with
            run.Loop.RegisterScene(scene, l =>
            {
                build(l);
                var b = Keyed(l).Single(k => k.Path == w.Path && k.Type == w.Type && k.Ordinal == w.Ordinal).B;
                w.Field.SetValue(b, w.Initial);
            });
            try
            {
                run.Loop.LoadSceneNow(scene);
                missed.Add($"{w}: the build went through");
            }
            catch (SceneWiringException e)
            {
                if (e.Fields.Count != 1 || e.Fields[0].ObjectPath != w.Path || e.Fields[0].Behaviour != w.Type || e.Fields[0].Field != w.Field.Name || !e.Message.Contains(w.ToString(), StringComparison.Ordinal))
                    missed.Add($"{w}: {e.Message}");
            }
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }

    [Fact]
    public void The_references_a_behaviour_takes_itself_are_all_set_once_play_has_started()
    {
        using var run = new StageRun();
        run.Start();
        var unset = new List<string>();
        foreach (var (path, type, _, b) in Keyed(run.Loop))
        {
            if (!b.IsActiveAndEnabled) continue;
            foreach (var f in b.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.IsDefined(typeof(NotWiredAttribute))))
                if (f.GetValue(b) is null) unset.Add($"{path}: {type}.{f.Name}");
        }
        Assert.Empty(unset);
    }

    [Fact]
    public void A_release_build_logs_each_missing_wire_and_shows_it_and_the_scene_plays_on()
    {
        using var run = new StageRun();
        run.ExpectErrors("Scene 'Stage' is not wired: Player: Player.leftButton is not set");
        run.Loop.StrictWiring = false;
        run.Loop.RegisterScene(GameScenes.Stage, l =>
        {
            StageScene.Build(l, Climb.Practice);
            l.FindIncludingInactive("Player")!.Require<HopTower.Players.Player>().leftButton = null!;
        });
        Log.ClearRecent();
        run.Loop.LoadSceneNow(GameScenes.Stage);
        Assert.True(Log.Contains("ERROR Scene 'Stage' is not wired: Player: Player.leftButton is not set"), string.Join("\n", Log.Recent()));
        Assert.Contains(run.Loop.Overlay.Notices, n => n.Text.Contains("Player.leftButton is not set", StringComparison.Ordinal));
    }
}
