namespace HopTower.Npc;

/// <summary>
/// One line of the NPC script table, filled by <see cref="CSVSerializer"/> from the columns
/// of the same names. A cell that is missing or empty leaves its field null.
/// </summary>
public sealed class NPCScriptTable
{
    /// <summary>Unique in the table; also the key of the line's check point in the save file.</summary>
    public string? id;
    /// <summary>The speaker: the NPCId of the NPC that says the line.</summary>
    public string? npc_id;
    public string? text_ko;
    public string? text_en;
    /// <summary>"solo", "touch", "once" or "condition".</summary>
    public string? type;
    /// <summary>For a "condition" line: the id of the line that must have been shown first.</summary>
    public string? condition;
}
