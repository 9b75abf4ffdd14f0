using SQLite;

namespace HopTower.Database;

// One class per table; the table bears the class name, each column a property name, in order.

/// <summary>One run (play-through). The open run is the row with IsClear = 0.</summary>
public class PlayerRecord
{
    [PrimaryKey, AutoIncrement]
    public int PlayId { get; set; }
    public int ReplayCount { get; set; }
    /// <summary>Seconds; written as a real with its fraction, read back whole.</summary>
    public int PlayTime { get; set; }
    public int JumpCount { get; set; }
    public int CemeteryCount { get; set; }
    public string? LastPlayTime { get; set; }
    public string? ClearDateTime { get; set; }
    public int IsClear { get; set; }
}

/// <summary>The saved position of a gamer; gamer 1 is the player and the only row written.</summary>
public class StageGameRecord
{
    [PrimaryKey, AutoIncrement]
    public int GamerId { get; set; }
    public string? Name { get; set; }
    public float PositionX { get; set; }
    public float PositionY { get; set; }
    public int ActId { get; set; }
}

/// <summary>One tombstone of the open run.</summary>
public class StageCemetryRecord
{
    [PrimaryKey, AutoIncrement]
    public int CemetryId { get; set; }
    public int GamerId { get; set; }
    public string? Name { get; set; }
    public float PositionX { get; set; }
    public float PositionY { get; set; }
    public int ActId { get; set; }
}

/// <summary>The settings; the table holds one row and has no key.</summary>
public class GameSet
{
    public float Sound { get; set; }
    public int GoogleSign { get; set; }
    public string? GoogleId { get; set; }
    public string? Name { get; set; }
    public string? Version { get; set; }
    public string? Language { get; set; }
}

/// <summary>An NPC line already shown by touch; kept across runs.</summary>
public class NPCScriptCheckPoint
{
    public string? Id { get; set; }
    public int IsOnce { get; set; }
}
