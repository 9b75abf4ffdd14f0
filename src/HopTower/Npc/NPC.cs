using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Stage;

namespace HopTower.Npc;

/// <summary>
/// A character of the stage that talks through a text among its children. Untouched, it types
/// out its solo lines one after another in random order; when the player enters its trigger it
/// breaks off and says one of its touch lines, then goes back to the solo lines. "once" lines
/// are said once for good and "condition" lines only after the line they name was shown; both
/// are remembered in the save file's NPCScriptCheckPoint table.
/// </summary>
public sealed class NPC : Behaviour
{
    public const string Solo = "solo";
    public const string Touch = "touch";
    public const string Once = "once";
    public const string Condition = "condition";

    private const string SelectCheckPoint = "SELECT * FROM NPCScriptCheckPoint WHERE Id=?";
    private const string MarkOnce = "UPDATE NPCScriptCheckPoint SET IsOnce=1 WHERE Id=?";

    /// <summary>The speaker's id, matched against the npc_id of the script lines.</summary>
    public string NPCId = "";
    public StageManager? stageManager;
    /// <summary>The first text among the children: the speech.</summary>
    public TextWidget? scriptText;
    /// <summary>The "solo" lines, in table order.</summary>
    public List<NPCScriptTable> soloScriptList = new();
    /// <summary>The other lines still available, in table order.</summary>
    public List<NPCScriptTable> touchScriptList = new();
    /// <summary>The solo line being shown.</summary>
    public string readingText = "";
    public int prevSoloTalk = -1;
    public int prevTouchTalk = -1;
    /// <summary>Pause after each typed character, in seconds.</summary>
    public float wordWaitTime = 0.01f;
    /// <summary>How long a finished line stays, and the silence after it, in seconds.</summary>
    public float talkWaitTime = 3f;

    private Routine? soloRoutine;
    private Routine? touchRoutine;

    protected override void OnActivated()
    {
        SetVar();
        GetScript();
        soloRoutine = StartRoutine(ShowSoloTalk());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == GameTags.Player) SetTouchTalk();
    }

    protected override void OnCopied(Behaviour original)
    {
        soloScriptList = new List<NPCScriptTable>(soloScriptList);
        touchScriptList = new List<NPCScriptTable>(touchScriptList);
        soloRoutine = null;
        touchRoutine = null;
        typedPrefixes = null;
    }

    /// <summary>Finds the stage manager and the speech text; no line has been picked yet.</summary>
    public void SetVar()
    {
        stageManager = StageManager.Find(Game);
        scriptText = Object.GetInChildren<TextWidget>(includeInactive: true);
        if (stageManager is null) Log.Error($"NPC '{NPCId}' finds no StageManager: it has no lines");
        if (scriptText is null) Log.Error($"NPC '{NPCId}' has no text among its children: its lines are not shown");
        prevSoloTalk = -1;
        prevTouchTalk = -1;
    }

    /// <summary>
    /// Builds the two line lists from the stage's script table. A "once" line that was already
    /// said (it has a check point) is left out.
    /// </summary>
    public void GetScript()
    {
        soloScriptList = new List<NPCScriptTable>();
        touchScriptList = new List<NPCScriptTable>();
        var scripts = stageManager?.NPCScripts ?? Array.Empty<NPCScriptTable>();
        foreach (var script in scripts)
        {
            if (script.npc_id != NPCId) continue;
            if (script.type == Solo)
            {
                soloScriptList.Add(script);
                continue;
            }
            var said = false;
            DB.Connect();
            try
            {
                if (script.type == Once)
                    said = DB.connect!.Query<NPCScriptCheckPoint>(SelectCheckPoint, script.id).Count > 0;
            }
            finally { DB.Close(); }
            if (!said) touchScriptList.Add(script);
        }
    }

    /// <summary>
    /// The player touched the NPC: picks a touch line, records it, and says it unless it is a
    /// "condition" line whose condition was never shown.
    /// </summary>
    public void SetTouchTalk()
    {
        if (touchScriptList.Count == 0) return;
        var index = Pick(touchScriptList.Count, ref prevTouchTalk);
        var script = touchScriptList[index];
        var text = TextOf(script);

        // a condition line is said only once its condition is known to have been shown
        var say = script.type != Condition;
        DB.Save("an NPC line", c =>
        {
            if (c.Query<NPCScriptCheckPoint>(SelectCheckPoint, script.id).Count == 0)
                c.Insert(new NPCScriptCheckPoint { Id = script.id, IsOnce = 0 });
            if (script.type == Condition) say = c.Query<NPCScriptCheckPoint>(SelectCheckPoint, script.condition).Count > 0;
        });
        if (!say) return;

        StopRoutine(soloRoutine);
        StopRoutine(touchRoutine);
        // a "once" line is marked said (and leaves the list) only after it could be read
        touchRoutine = StartRoutine(ShowTouchTalk(text, script.type == Once ? () => MarkSaid(script) : null));
    }

    private void MarkSaid(NPCScriptTable script)
    {
        touchScriptList.Remove(script);
        DB.Save("an NPC line", c => c.Execute(MarkOnce, script.id));
    }

    /// <summary>How long a typed line must have been in sight to count as read, in seconds.</summary>
    public float readTime = 1.5f;
    /// <summary>How much longer than <see cref="talkWaitTime"/> a line that must be read waits for room on screen.</summary>
    public float roomWaitTime = 20f;

    /// <summary>The speech is on screen (its bubble may hide it where there is no room).</summary>
    public bool IsTextShown => scriptText is { Enabled: true, Object.ActiveInHierarchy: true };

    /// <summary>The idle cycle: type a solo line, hold it, clear it, stay silent, then the next one.</summary>
    private IEnumerator<Wait> ShowSoloTalk()
    {
        if (soloScriptList.Count == 0) yield break;
        var script = soloScriptList[Pick(soloScriptList.Count, ref prevSoloTalk)];
        readingText = TextOf(script);
        foreach (var wait in TypeText(readingText)) yield return wait;
        yield return Wait.Seconds(talkWaitTime);
        SetText("");
        yield return Wait.Seconds(talkWaitTime);
        soloRoutine = StartRoutine(ShowSoloTalk());
    }

    /// <summary>Types a touch line, holds it, clears it, stays silent, then goes back to the solo lines.</summary>
    public IEnumerator<Wait> ShowTouchTalk(string text, Action? read = null)
    {
        foreach (var wait in TypeText(text)) yield return wait;
        if (read is null) yield return Wait.Seconds(talkWaitTime);
        else
        {
            // the hold counts the time the line is in sight; hidden, it waits a while for room
            float held = 0f, seen = 0f;
            while (seen < readTime && held < talkWaitTime + roomWaitTime)
            {
                yield return Wait.Frame;
                held += Time.DeltaTime;
                if (IsTextShown) seen += Time.DeltaTime;
            }
            if (seen >= readTime) read();
            if (held < talkWaitTime) yield return Wait.Seconds(talkWaitTime - held);
        }
        SetText("");
        yield return Wait.Seconds(talkWaitTime);
        soloRoutine = StartRoutine(ShowSoloTalk());
    }

    /// <summary>True while a line is being typed, held or followed by its silence after a touch.</summary>
    public bool IsTouchTalking => touchRoutine is { IsFinished: false };

    // the steps run inside the routine that asks for them, so stopping that routine stops the typing
    private IEnumerable<Wait> TypeText(string text)
    {
        var prefixes = PrefixesOf(text);
        for (var n = 1; n <= text.Length; n++)
        {
            SetText(prefixes[n - 1]);
            yield return Wait.Seconds(wordWaitTime);
        }
    }

    // the lines come round again and again: their typed beginnings are made once
    private Dictionary<string, string[]>? typedPrefixes;

    private string[] PrefixesOf(string text)
    {
        typedPrefixes ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (typedPrefixes.TryGetValue(text, out var known)) return known;
        var prefixes = new string[text.Length];
        for (var n = 1; n <= text.Length; n++) prefixes[n - 1] = text[..n];
        if (typedPrefixes.Count > 64) typedPrefixes.Clear();
        typedPrefixes[text] = prefixes;
        return prefixes;
    }

    private void SetText(string text)
    {
        if (scriptText is not null) scriptText.Text = text;
    }

    /// <summary>A uniform draw; a repeat of the last pick becomes 0.</summary>
    private static int Pick(int count, ref int previous)
    {
        var pick = Rng.Range(0, count);
        if (pick == previous) pick = 0;
        previous = pick;
        return pick;
    }

    /// <summary>The line in the settings language: Korean for "ko", English otherwise.</summary>
    private static string TextOf(NPCScriptTable script)
    {
        var korean = GameManager.Instance.gameSet?.Language == "ko";
        return (korean ? script.text_ko : script.text_en) ?? "";
    }
}
