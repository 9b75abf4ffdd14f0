namespace HopTower.Npc;

/// <summary>One line of the NPC script table; every cell is text.</summary>
public sealed class NPCScriptTable
{
    public string id = "";
    public string npc_id = "";
    public string text_ko = "";
    public string text_en = "";
    public string type = "";
    public string condition = "";
}
