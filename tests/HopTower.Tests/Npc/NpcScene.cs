using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Npc;
using HopTower.Stage;
using HopTower.Tests.Database;

namespace HopTower.Tests.Npc;

/// <summary>
/// A tiny stage: an installed temp save file, the settings loaded, a StageManager holding a
/// script table read from CSV text, and NPCs (inactive until <see cref="Activate"/>) each with
/// a trigger and a speech text in a child.
/// </summary>
public sealed class NpcScene : IDisposable
{
    public const string Header = "id,npc_id,text_ko,text_en,type,condition\n";

    public NpcScene(string table, string language = "en")
    {
        Save = new SaveFixture(language, failOnErrors: true);
        Save.Installed();
        GameManager.Instance.GetGameSet();
        var o = Loop.Create("StageManager");
        // the loading sequence is not under test here: the manager only holds the table
        Stage = o.Add<StageManager>(s => s.Enabled = false);
        Stage.NPCScripts = CSVSerializer.Deserialize<NPCScriptTable>(Header + table);
    }

    public SaveFixture Save { get; }
    public GameLoop Loop => Save.Loop;
    public StageManager Stage { get; }

    public NPC AddNpc(string id, float x = 0, float y = 0)
    {
        var o = Loop.Create("NPC " + id);
        o.SetActive(false);
        o.Position = new Vector3(x, y, 0);
        o.Layer = GameLayers.NPC;
        var npc = o.Add(new NPC { NPCId = id });
        o.Add(new BoxCollider { Size = new Vector2(2, 2), Offset = new Vector2(0, 1), IsTrigger = true });
        var bubble = Loop.Create("Bubble", o);
        bubble.Add<ScreenRect>();
        bubble.Add<TextWidget>();
        return npc;
    }

    public static void Activate(NPC npc) => npc.Object.SetActive(true);

    public static string Text(NPC npc) => npc.Object.Children[0].Require<TextWidget>().Text;

    /// <summary>Runs frames of <paramref name="dt"/> for that long.</summary>
    public void Run(float seconds, float dt = 1f / 60f) => Loop.RunFrames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Runs until the speech shows the whole text; false when it never does.</summary>
    public bool RunUntilShown(NPC npc, string text, int maxFrames = 2000) => Loop.RunUntil(() => Text(npc) == text, maxFrames);

    public List<NPCScriptCheckPoint> CheckPoints()
    {
        using var c = Save.Direct();
        return c.Query<NPCScriptCheckPoint>("SELECT * FROM NPCScriptCheckPoint");
    }

    public void AddCheckPoint(string id, int isOnce = 0)
    {
        using var c = Save.Direct();
        c.Insert(new NPCScriptCheckPoint { Id = id, IsOnce = isOnce });
    }

    public void Dispose() => Save.Dispose();
}
