/*
 * Follows the stage from its loading panel into play and out again through quitting. Most tests
 * seed or damage the save, build or start the stage, and compare the database rows with the
 * objects and texts on screen. The loading sequence is measured frame by frame: the message is
 * typed, stays for a while, then the panel fades and the player is enabled. Seeding has to come
 * before the stage starts, since the run to continue is chosen from the save at that point.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Stage;

public class StageLoadingTests
{
    /// <summary>
    /// Writes one open run with its position and tombstones. Every tombstone gets act 1 whatever
    /// its height, so tests should not rely on that column.
    /// </summary>
    private static void SeedRun(StageRun run, int jumps, int graves, double playTime, float x, float y, int act, params (float X, float Y)[] tombs)
    {
        // The connection is opened and closed here, even when an insert fails, so the stage begins
        // with its own.
        DB.Connect();
        try
        {
            var c = DB.connect!;
            c.Insert(new PlayerRecord { JumpCount = jumps, CemeteryCount = graves });
            // The WHERE clause finds the run just inserted because it is still open. A test that
            // needs a cleared run has to mark it afterwards.
            c.Execute("UPDATE PlayerRecord SET PlayTime=? WHERE IsClear=0", playTime);
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = x, PositionY = y, ActId = act });
            foreach (var t in tombs)
                c.Insert(new StageCemetryRecord { GamerId = 1, Name = "Player", PositionX = t.X, PositionY = t.Y, ActId = 1 });
        }
        finally { DB.Close(); }
    }

    [Fact]
    public void A_fresh_run_starts_at_the_bottom_with_an_empty_display()
    {
        using var run = new StageRun();
        run.Start();

        var stage = run.Stage;
        Assert.False(stage.isContinue);
        var record = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");
        // The stage must hold the id the database gave the new row, because later saves select the
        // run by it.
        Assert.Equal(stage.playId, record.PlayId);
        Assert.True(record.PlayId > 0);
        Assert.Equal((0, 0, 0, 0, 0), (record.ReplayCount, record.PlayTime, record.JumpCount, record.CemeteryCount, record.IsClear));
        Assert.Null(record.LastPlayTime);
        var position = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord");
        Assert.Equal((1, "Player", 0f, 1f, 1), (position.GamerId, position.Name, position.PositionX, position.PositionY, position.ActId));
        Assert.Empty(run.QueryAll<StageCemetryRecord>("SELECT * FROM StageCemetryRecord"));

        Assert.Equal(0f, run.Body.Position.X, 3);
        Assert.Equal(1f, run.Body.Position.Y, 1);
        Assert.Equal(("0", "0", "00:00:00"), (stage.jumpCountText.Text, stage.cemeteryCountText.Text, stage.playTimeText.Text));
        Assert.Equal(1, run.Player.actId);
    }

    [Fact]
    public void A_continued_run_restores_the_landing_the_counters_and_the_tombstones_once()
    {
        using var run = new StageRun();
        // 75.36 s shows as 00:01:15. The player's own time is checked as a range, since it keeps
        // its fraction and may already have begun to run.
        SeedRun(run, jumps: 7, graves: 2, playTime: 75.36, x: 2.5f, y: 4f, act: 1, (1f, 1f), (-3f, 7f));
        var openRun = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");

        run.Start();

        var stage = run.Stage;
        Assert.True(stage.isContinue);
        Assert.Equal(openRun.PlayId, stage.playId);
        // Continuing must reuse the open run and not insert a second one.
        Assert.Single(run.QueryAll<PlayerRecord>("SELECT * FROM PlayerRecord"));
        Assert.Equal(2.5f, run.Body.Position.X, 3);
        Assert.Equal(4f, run.Body.Position.Y, 1);
        Assert.Equal(7, run.Player.jumpCount);
        Assert.Equal(2, run.Player.cemeteryCount);
        Assert.InRange(run.Player.playTime, 75f, 76f);
        Assert.Equal(("7", "2", "00:01:15"), (stage.jumpCountText.Text, stage.cemeteryCountText.Text, stage.playTimeText.Text));

        var tombs = stage.cemeteryParent.Children;
        // The tombstones are expected in the order they were inserted, so index 0 is the one at
        // (1, 1).
        Assert.Equal(2, tombs.Count);
        Assert.Equal(new Vector3(1, 1, 0), tombs[0].Position);
        Assert.Equal(new Vector3(-3, 7, 0), tombs[1].Position);
        foreach (var tomb in tombs)
        {
            var controller = tomb.Require<CemeteryController>();
            Assert.False(controller.isNew);
            Assert.False(controller.Enabled);
            // Without a body nothing makes it fall, and with its collider off nothing bumps into
            // it. The walk below relies on both.
            Assert.Null(tomb.Get<Body>());
            Assert.False(tomb.Require<BoxCollider>().Enabled);
            // Any of the three sprite columns is accepted, so the test does not depend on which
            // picture a tombstone gets.
            Assert.Contains(tomb.Children[0].Require<SpriteView>().Sprite!.Source!.Value.X, new[] { 0, 16, 32 });
        }
        // Still two rows: rebuilding the tombstones from the save must not save them again.
        Assert.Equal(2, run.QueryAll<StageCemetryRecord>("SELECT * FROM StageCemetryRecord").Count);

        // the tombstone at (1, 1) is scenery: a walk passes through it, and nothing fell
        run.Teleport(2.5f, 1.05f);
        // The character has to stand on the floor before the walk starts.
        run.Settle();
        run.Player.MoveKey(-1);
        run.Loop.RunFrames(90);
        // The walk goes left from x 2.5 and has to get past the tombstone at x 1; ending below 0.5
        // shows that it did.
        Assert.True(run.Body.Position.X < 0.5f, $"the walk stopped at {run.Body.Position}");
        Assert.Equal(new Vector3(1, 1, 0), tombs[0].Position);
    }

    [Fact]
    public void After_a_clear_the_next_start_begins_a_new_run_from_the_bottom()
    {
        using var run = new StageRun();
        SeedRun(run, jumps: 40, graves: 3, playTime: 900, x: -2f, y: 990f, act: 10, (0f, 500f));
        // Marked as cleared only after seeding, because the seed sets its play time on an open
        // run.
        run.Exec("UPDATE PlayerRecord SET IsClear=1");
        var cleared = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");

        run.Start();

        Assert.False(run.Stage.isContinue);
        var open = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0");
        // The cleared run keeps its row and the new one gets a higher id.
        Assert.True(open.PlayId > cleared.PlayId);
        Assert.Equal(run.Stage.playId, open.PlayId);
        var position = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord");
        Assert.Equal((1, 0f, 1f, 1), (position.GamerId, position.PositionX, position.PositionY, position.ActId));
        Assert.Empty(run.QueryAll<StageCemetryRecord>("SELECT * FROM StageCemetryRecord"));
        // Both the row and the object are checked: a tombstone left in either would carry over
        // into the new run.
        Assert.Empty(run.Stage.cemeteryParent.Children);
        Assert.Equal(1f, run.Body.Position.Y, 1);
    }

    /// <summary>Runs until play starts, noting each loading text and each panel alpha with the time it first showed.</summary>
    private static (List<(string Text, double At)> texts, List<(float Alpha, double At)> alphas, double loadedAt, double playAt) Watch(StageRun run)
    {
        var texts = new List<(string, double)>();
        var alphas = new List<(float, double)>();
        double loadedAt = -1;
        var stage = run.Stage;
        // The limit is 1200 frames of 1/60 s, or 20 s, so a stage that never starts fails the
        // check after the loop and does not hang.
        for (var i = 0; i < 1200 && !run.Player.Enabled; i++)
        {
            run.Loop.Frame(1f / 60f);
            var t = run.Loop.Time.Now;
            // Only changes are noted, so the gap between two entries is how long the earlier text
            // stayed.
            if (texts.Count == 0 || texts[^1].Item1 != stage.loadingText.Text) texts.Add((stage.loadingText.Text, t));
            // Once the panel is switched off its alpha no longer matters and is left out of the
            // list.
            if (stage.loadingPanel.Object.ActiveSelf && (alphas.Count == 0 || alphas[^1].Item1 != stage.loadingPanel.Alpha)) alphas.Add((stage.loadingPanel.Alpha, t));
            // Despite its name, isLoading turns true when the message is over and the fade is
            // about to begin. The start value -1 means this has not happened yet.
            if (loadedAt < 0 && stage.isLoading) loadedAt = t;
        }
        Assert.True(run.Player.Enabled);
        return (texts, alphas, loadedAt, run.Loop.Time.Now);
    }

    [Fact]
    public void The_loading_message_is_typed_in_tenths_then_stays_two_seconds_then_fades_in_steps()
    {
        using var run = new StageRun();
        run.Build();
        // Set after the build and before the first frame, so typing starts on this text. Ten
        // different characters make each step recognisable.
        run.Stage.loadingText.Text = "0123456789";

        var (texts, alphas, loadedAt, playAt) = Watch(run);

        // Gives "_", "0_", "01_" and so on up to "012345678_". The full message without the cursor
        // is not expected at any point.
        var expected = Enumerable.Range(0, 10).Select(k => "0123456789"[..k] + "_").ToArray();
        Assert.Equal(expected, texts.Select(t => t.Text).ToArray());
        for (var k = 1; k < 10; k++) Assert.Equal(0.1, texts[k].At - texts[k - 1].At, 2);
        // Ten steps of 0.1 s make 1 s, and the 2 s wait brings it to 3 s after the first text.
        Assert.Equal(texts[0].At + 3.0, loadedAt, 1);
        // Each step takes 0.3 off the alpha. One more after 0.1 would fall below zero, and by then
        // the panel is off.
        Assert.Equal(new[] { 1f, 0.7f, 0.4f, 0.1f }, alphas.Select(a => MathF.Round(a.Alpha, 2)).ToArray());
        Assert.Equal(loadedAt + 1.2, playAt, 1);
        Assert.False(run.Stage.loadingPanel.Object.ActiveSelf);
        Assert.False(run.Stage.loadingText.Object.ActiveSelf);
        Assert.True(run.Stage.actEnterPanel.ActiveSelf);
    }

    [Fact]
    public void An_empty_message_shows_for_two_seconds_and_a_tap_cuts_the_wait()
    {
        using (var run = new StageRun())
        {
            run.Build();
            run.Stage.loadingText.Text = "";
            var (texts, _, loadedAt, _) = Watch(run);
            // With nothing to type there is no cursor either, so one single text is seen and only
            // the 2 s wait remains.
            Assert.Equal(new[] { "" }, texts.Select(t => t.Text).ToArray());
            Assert.Equal(2.0, loadedAt - texts[0].At, 1);
        }
        using (var run = new StageRun())
        {
            run.Build();
            // 12 frames are 0.2 s, so the press lands while the message is still being typed.
            run.Loop.RunFrames(12);
            Assert.False(run.Stage.isLoading);
            // Only the press is sent, without a release: the wait must end on touching down.
            run.Loop.Input.Push(InputEvent.Down(300, 300));
            run.Loop.Frame(1f / 60f);
            Assert.True(run.Stage.isLoading);
            var tapAt = run.Loop.Time.Now;
            Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 200));
            // A tap shortens the message but not the fade, which still takes its 1.2 s.
            Assert.Equal(1.2, run.Loop.Time.Now - tapAt, 1);
            // a tap during play does not reach the panel any more
            Assert.False(run.Stage.loadingPanel.Object.ActiveSelf);
        }
    }

    [Fact]
    public void Quitting_saves_the_play_time_with_its_fraction_and_a_date_and_nothing_without_an_open_run()
    {
        using (var run = new StageRun())
        {
            run.Start();
            // Lets some play time build up, so the saved value has a fraction to lose.
            run.Loop.RunFrames(100);
            var time = run.Player.playTime;
            run.Loop.Shutdown();
            var (kind, value, date) = DB.Use(c =>
            {
                // Asks SQLite for the stored type, because reading the value as a number would not
                // tell a whole-number column value from a real one.
                var cmd = c.CreateCommand("SELECT typeof(PlayTime) FROM PlayerRecord");
                var t = cmd.ExecuteScalar<string>();
                var v = c.ExecuteScalar<double>("SELECT PlayTime FROM PlayerRecord");
                var d = c.ExecuteScalar<string>("SELECT LastPlayTime FROM PlayerRecord");
                return (t, v, d);
            });
            Assert.Equal("real", kind);
            Assert.Equal(time, value, 3);
            // The hour has no leading zero, so nine in the morning is written 9:05:00 and not
            // 09:05:00. The next check compares it with the local clock.
            Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} [1-9]?\d:\d{2}:\d{2}$"), date);
            Assert.Equal(DateTime.Now.Hour.ToString(), date.Split(' ')[1].Split(':')[0]);
        }
        using (var run = new StageRun())
        {
            run.Start();
            // Closes the run behind the running stage. Quitting then finds no open run, so the
            // time of 5 and the empty date must stay as they are.
            run.Exec("UPDATE PlayerRecord SET IsClear=1, PlayTime=5");
            run.Loop.Shutdown();
            var record = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");
            Assert.Equal(5, record.PlayTime);
            Assert.Null(record.LastPlayTime);
        }
    }

    [Fact]
    public void A_save_error_stops_the_loading_behind_the_panel_and_says_so()
    {
        using var run = new StageRun();
        run.ExpectErrors("Stage loading stopped", "no such table: StageGameRecord");
        SeedRun(run, jumps: 3, graves: 0, playTime: 75, x: 0, y: 1, act: 1);
        // Dropped after seeding: the run is there to continue, but reading its position fails.
        run.Exec("DROP TABLE StageGameRecord");
        run.Build();
        run.Loop.Input.Push(InputEvent.Down(540, 960));
        // 300 frames are far more than the 1.2 s a tap normally leaves before play, so a player
        // still disabled means loading really stopped.
        run.Loop.RunFrames(300);

        Assert.False(run.Player.Enabled);
        Assert.True(run.Stage.loadingPanel.Object.ActiveSelf);
        Assert.Contains(run.Loop.Overlay.Notices, n => n.Text.Contains("could not be loaded"));
        // the run's counters were never read: quitting must not overwrite its time with zero
        run.Loop.Shutdown();
        var record = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");
        // The seeded 75 s are still there, and no date was written.
        Assert.Equal(75, record.PlayTime);
        Assert.Null(record.LastPlayTime);
    }

    [Fact]
    public void A_stage_started_on_a_fresh_data_folder_installs_the_save_first()
    {
        // Uses the bare loop and not the stage helper, so no test code prepares the save
        // beforehand.
        using var test = new TestLoop();
        HopTower.Scenes.GameScenes.Register(test.Loop);
        test.Loop.LoadSceneNow("Stage");
        test.Loop.Input.Push(InputEvent.Down(540, 960));
        var player = test.Loop.FindIncludingInactive("Player")!.Require<Player>();
        Assert.True(test.Loop.RunUntil(() => player.Enabled, 300));
        // The marker file and the single GameSet row together show that the install ran, and ran
        // once.
        Assert.True(File.Exists(Install.MarkerPath));
        Assert.Equal(1, DB.Use(c => c.ExecuteScalar<int>("SELECT count(*) FROM GameSet")));
        DB.Close();
    }
}

/// <summary>
/// Sends walk keys while the loading panel is still up and checks that none of them carries over
/// into play.
/// </summary>
public sealed class LoadingInputTests
{
    [Fact]
    public void Walk_keys_pressed_behind_the_loading_panel_are_ignored_and_play_starts_standing()
    {
        using var run = new StageRun();
        run.Build();
        // Each key is held for two frames and then released for two, so the game has the chance to
        // see both changes.
        foreach (var key in new[] { Key.Left, Key.Right, Key.A })
        {
            run.Loop.Input.Push(InputEvent.KeyEvent(key, true));
            run.Loop.RunFrames(2);
            run.Loop.Input.Push(InputEvent.KeyEvent(key, false));
            run.Loop.RunFrames(2);
        }
        // A last press is held while the player is still disabled and released before play. If it
        // had been remembered, the character would start out walking.
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, true));
        run.Loop.RunFrames(1);
        Assert.False(run.Player.Enabled);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, false));
        run.Start();
        Assert.True(run.Player.Enabled);
        Assert.False(run.Player.isMove);
    }
}
