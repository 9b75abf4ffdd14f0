/*
 * Runs one seeded save through many kinds of damage and checks that play resumes and still saves.
 * Each row of the data names a statement that a second, plain SQLite connection runs on the save
 * file before the stage starts. The stage then has to reach play at the expected place and show a
 * notice. After that a landing and a jump are written through the game's own paths, and the file
 * is read back on a fresh connection to compare its columns, counters and position.
 */
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Stage;

/// <summary>Saves that read well but lost a table or a column, or hold what cannot be, play on and save.</summary>
public class DamagedContentTests
{
    /// <summary>
    /// The seed has 5 jumps at (2.5, 4), so 6 means the count survived and 1 means it restarted
    /// from zero. Losing PlayerRecord loses both count and place, while losing one column costs
    /// only what that column held: without JumpCount the jumps read 1, yet play still resumes at
    /// (2.5, 4).
    /// </summary>
    public static TheoryData<string, string, int, float, float, string> Damages => new()
    {
        // what was done to the file, behind the game's back; the jumps after one more; where play resumes; what is said
        { "no PlayerRecord", "DROP TABLE PlayerRecord", 1, 0f, 1f, "repaired" },
        { "no StageGameRecord", "DROP TABLE StageGameRecord", 6, 0f, 1f, "repaired" },
        { "no StageCemetryRecord", "DROP TABLE StageCemetryRecord", 6, 2.5f, 4f, "repaired" },
        { "no NPCScriptCheckPoint", "DROP TABLE NPCScriptCheckPoint", 6, 2.5f, 4f, "repaired" },
        { "no GameSet", "DROP TABLE GameSet", 6, 2.5f, 4f, "repaired" },
        { "no IsClear", "ALTER TABLE PlayerRecord DROP COLUMN IsClear", 6, 2.5f, 4f, "repaired" },
        { "no JumpCount", "ALTER TABLE PlayerRecord DROP COLUMN JumpCount", 1, 2.5f, 4f, "repaired" },
        { "no ActId", "ALTER TABLE StageGameRecord DROP COLUMN ActId", 6, 2.5f, 4f, "repaired" },
        { "NULL jumps", "UPDATE PlayerRecord SET JumpCount=NULL", 1, 2.5f, 4f, "repaired" },
        { "NULL deaths", "UPDATE PlayerRecord SET CemeteryCount=NULL", 6, 2.5f, 4f, "repaired" },
        { "far away", "UPDATE StageGameRecord SET PositionY=1e30", 6, 0f, 1f, "outside the stage" },
        { "flipped height", "UPDATE StageGameRecord SET PositionY=-4", 6, 0f, 1f, "outside the stage" },
        { "beyond the wall", "UPDATE StageGameRecord SET PositionX=40", 6, 0f, 1f, "outside the stage" },
        { "above the top", "UPDATE StageGameRecord SET PositionY=5000", 6, 0f, 1f, "outside the stage" },
        { "not a number", "UPDATE StageGameRecord SET PositionX=NULL, PositionY=NULL", 6, 0f, 1f, "outside the stage" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_save_with_a_lost_part_or_impossible_content_plays_on_and_saves(string kind, string damage, int jumps, float x, float y, string said)
    {
        using var run = new StageRun();
        run.ExpectErrors("was repaired", "lies outside the stage", "has no saved position");
        DB.Use(c =>
        {
            c.Insert(new PlayerRecord { JumpCount = 5, CemeteryCount = 2 });
            // Set by SQL because the record type reads play time as a whole number, and the
            // fraction must be in the file.
            c.Execute("UPDATE PlayerRecord SET PlayTime=? WHERE IsClear=0", 75.5);
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = 2.5f, PositionY = 4f, ActId = 1 });
            c.Insert(new NPCScriptCheckPoint { Id = "1", IsOnce = 1 });
        });
        // This connection is disposed before the stage starts, so the damage is already in the
        // file when the game reads it.
        using (var other = new SQLiteConnection(Path.Combine(run.DataPath, DB.FileName)))
            other.Execute(damage);

        run.Start();
        Assert.True(run.Player.Enabled, kind);
        // X must match exactly; Y is rounded to a tenth, which leaves room for the body coming to
        // rest on the ground.
        Assert.Equal((x, y), (run.Body.Position.X, MathF.Round(run.Body.Position.Y, 1)));
        Assert.Contains(run.Loop.Overlay.Notices, n => n.Text.Contains(said));
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") || l.Contains("repaired"));

        // the five tables with every column are back, and landings, jumps and the play time save
        run.Settle();
        run.Teleport(1.5f, 3f);
        // Saves the landing place only. The jump count rises solely through the statement below,
        // so a seed of 5 ends at 6.
        run.Player.UpdateDBJump();
        Assert.True(DB.Save("a jump", c => c.Execute("UPDATE PlayerRecord SET JumpCount=JumpCount+1, PlayTime=? WHERE PlayId=?", 80.25, run.Stage.playId)));
        using var check = new SQLiteConnection(Path.Combine(run.DataPath, DB.FileName));
        foreach (var table in SaveRepair.Tables)
        {
            var map = check.GetMapping(table);
            // Both name lists are sorted, so a column that comes back in another position still
            // counts as present.
            Assert.Equal(map.Columns.Select(c => c.Name).Order(), check.GetTableInfo(map.TableName).Select(i => i.Name).Order());
        }
        var open = Assert.Single(check.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0"));
        // The file holds 80.25, which the record reads as 80.
        Assert.Equal((jumps, 80), (open.JumpCount, open.PlayTime));
        Assert.Equal(0, check.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord WHERE JumpCount IS NULL OR CemeteryCount IS NULL OR PlayTime IS NULL"));
        var pos = Assert.Single(check.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1"));
        Assert.Equal((1.5f, 3f, 1), (pos.PositionX, pos.PositionY, pos.ActId));
        Assert.Equal(1, check.ExecuteScalar<int>("SELECT count(*) FROM GameSet"));
    }
}
