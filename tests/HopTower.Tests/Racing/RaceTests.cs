/*
 * Tests the racing records: splits per act, the ghost path, the race options and the replay after
 * a fall. Some tests drive a StageRun, dropping or walking the character and reading what
 * RaceRecorder holds or has stored; others build RunSplits and GhostTrack by hand and pass them
 * through SplitBook, RaceFiles or the ghost encoding. Files are read back after each save, so both
 * directions are covered. The damage tests separate a file that must be set aside from a ghost
 * whose last save was merely torn, which is cut and played on.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Tests.Engine;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Racing;

public class RaceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Look it up again after another Start: the test of a cleared run fetches a second recorder
    /// for its second run.
    /// </summary>
    private static RaceRecorder Recorder(StageRun run) => run.Loop.FindIncludingInactive("RaceRecorder")!.Require<RaceRecorder>();

    /// <summary>Drops the character from a point and runs until it has landed; returns the play time of the landing.</summary>
    private static float DropAndLand(StageRun run, float x, float y)
    {
        run.Teleport(x, y);
        // Waits for the drop to begin, since a character that is not yet falling would count as
        // landed in the next wait.
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 10), "the drop did not start");
        var landedAt = -1f;
        Assert.True(run.Loop.RunUntil(() =>
        {
            // Takes the play time inside the condition, at the first check that finds the jump
            // over. The -1 marks that no landing has been seen.
            if (!run.Player.isJump && landedAt < 0) landedAt = run.Player.playTime;
            return landedAt >= 0;
        }, 600), $"no landing after the drop from ({x}, {y}): at {run.Body.Position} / {run.Player.Object.Position}, {run.Player.nowAction} jump {run.Player.isJump} ground {run.Player.isGround} slope {run.Player.isOnSlope} enabled {run.Player.Enabled}");
        // Settling comes after the time is taken, so play time that passes here is not part of the
        // returned landing.
        run.Settle();
        return landedAt;
    }

    // the recorder hears of landings from the character, so it records them whether its step runs after the character's or before
    public static TheoryData<(float X, float Y, int Act)[], bool> Landings => new()
    {
        // act 1, then act 7 twice, then act 1 again: only the first of each act counts
        { new[] { (0f, 3f, 1), (0f, 603f, 7), (-3f, 606f, 7), (2.5f, 6f, 1) }, false },
        { new[] { (0f, 3f, 1), (0f, 603f, 7), (-3f, 606f, 7), (2.5f, 6f, 1) }, true },
        // act 7 first, back to act 1, then act 7 again
        { new[] { (0f, 603f, 7), (2.5f, 6f, 1), (-3f, 606f, 7), (0f, 3f, 1) }, false },
    };

    /// <summary>
    /// Each row is a series of drops with the act expected for each. In the first row act 7 is
    /// landed in at the second and third drops; the third must leave the split of the second in
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void A_split_is_the_first_landing_in_its_act_and_a_later_landing_never_moves_it((float X, float Y, int Act)[] drops, bool recorderFirst)
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var recorder = Recorder(run);
        recorder.UpdateOrder = recorderFirst ? -1000 : 0;
        Assert.True(recorder.isRecording);
        var first = new Dictionary<int, float>();
        foreach (var (x, y, act) in drops)
        {
            var t = DropAndLand(run, x, y);
            Assert.Equal(act, run.Player.actId);
            // TryAdd keeps the value already there, so a repeated act goes on being checked
            // against its first landing.
            first.TryAdd(act, t);
            // the split is the first landing's play time (the step runs before the frame's time is added)
            Assert.InRange(recorder.splits![act]!.Value, first[act] - Frame * 1.5f, first[act] + 0.001f);
        }

        // Read from disk while the stage is still running, so the splits must have been stored
        // during play and not just on leaving.
        var stored = SplitBook.LoadRun(run.Stage.playId)!;
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            // Both the landed acts and the others are checked: an act without a drop must stay
            // null, even when it lies between two that were reached, such as act 4 between 1 and
            // 7.
            if (first.TryGetValue(act, out var t)) Assert.InRange(stored[act]!.Value, t - Frame * 1.5f, t + 0.001f);
            else Assert.Null(stored[act]);
        }
        Assert.False(stored.Cleared);
    }

    // each run: its first landing in each act; an act's split is its finish (the first landing higher up, the clear for act 10)
    public static TheoryData<string, (int Id, bool Cleared, bool Assisted, float? Clear, float?[] Landings)[], float?[], int?, int> Books => new()
    {
        {
            "an open run faster than every cleared one does not count",
            new (int, bool, bool, float?, float?[])[]
            {
                (1, true, false, 900f, new float?[] { 5, 60, 120, 200, 300, 400, 500, 600, 700, 800 }),
                (2, true, false, 850f, new float?[] { 6, 50, 130, 190, 310, 390, 510, 590, 720, 790 }),
                (3, false, false, null, new float?[] { 1, 10, 20, 30, null, null, null, null, null, null }),
            },
            new float?[] { 50, 120, 190, 300, 390, 500, 590, 700, 790, 850 },
            2, 10 + 10 + 3
        },
        {
            "a cleared run that skipped an act finished both at its next landing; a tie keeps the earlier run",
            new (int, bool, bool, float?, float?[])[]
            {
                (4, true, false, 700f, new float?[] { 3, null, 100, 150, 250, 350, 450, 550, 600, 650 }),
                (7, true, false, 700f, new float?[] { 4, 40, 90, 160, 240, 360, 440, 560, 610, 640 }),
            },
            new float?[] { 40, 90, 150, 240, 350, 440, 550, 600, 640, 700 },
            4, 20
        },
        {
            "an assisted run, however fast, is never a best",
            new (int, bool, bool, float?, float?[])[]
            {
                (5, true, false, 900f, new float?[] { 5, 60, 120, 200, 300, 400, 500, 600, 700, 800 }),
                (6, true, true, 400f, new float?[] { 1, 20, 40, 80, 120, 160, 200, 240, 280, 320 }),
            },
            new float?[] { 60, 120, 200, 300, 400, 500, 600, 700, 800, 900 },
            5, 20
        },
        {
            "no cleared run: no best at all",
            new (int, bool, bool, float?, float?[])[] { (9, false, false, null, new float?[] { 2, 30, null, null, null, null, null, null, null, null }) },
            new float?[10],
            null, 1
        },
    };

    /// <summary>
    /// An act is finished at the next landing higher up. In the first row run 2 lands in act 2 at
    /// 50, which beats run 1's 60 as the finish of act 1; the open run's 10 is passed over. In the
    /// second row run 4 has no landing in act 2, so its acts 1 and 2 both finish at 100, and run 7
    /// holds the bests with 40 and 90. Both clear at 700, and the earlier run 4 is the best run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Books))]
    public void The_best_of_each_act_is_its_fastest_finish_over_cleared_runs_without_assists(string why, (int Id, bool Cleared, bool Assisted, float? Clear, float?[] Landings)[] runs, float?[] best, int? bestRun, int finished)
    {
        using var test = new TestLoop();
        foreach (var (id, cleared, assisted, clear, landings) in runs)
        {
            // Landings are listed from act 1 at index 0. A null is not passed to Land, which is
            // how a skipped or unreached act is made.
            var r = new RunSplits(id) { Cleared = cleared, ClearTime = clear, Assisted = assisted };
            for (var act = 1; act <= 10; act++)
                if (landings[act - 1] is { } t) r.Land(act, t);
            Assert.True(SplitBook.Save(r));
        }
        var book = SplitBook.Load();
        Assert.Equal(runs.Length, book.Runs.Count);
        // Two nulls compare as equal here, so the row without a cleared run demands that no act
        // has a best. The times are whole numbers, so exact comparison is sound.
        for (var act = 1; act <= 10; act++) Assert.True(best[act - 1] == book.Best(act), $"{why}: act {act} best {book.Best(act)}, expected {best[act - 1]}");
        // With no best run the ?. gives null, which matches the null expected in the last row.
        Assert.Equal(bestRun, book.BestRun?.PlayId);

        // The table holds one line for each finished act, from open and assisted runs as well. Run
        // 3 of the first row landed in acts 1 to 4, so it adds three lines: act 4 has no finish
        // yet.
        var csv = book.ToCsv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("act,run,time,real_time,assisted,version", csv[0]);
        Assert.Equal(finished, csv.Length - 1);
        // Column 1 is the run's id and column 4 its assist mark, so each line is matched to the
        // run it came from.
        Assert.All(csv.Skip(1), line => Assert.Equal(runs.Single(r => r.Id == int.Parse(line.Split(',')[1])).Assisted ? "1" : "0", line.Split(',')[4]));
    }

    [Fact]
    public void The_ghost_file_round_trips_and_plays_back_the_recorded_path_within_a_frame()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var recorder = Recorder(run);
        // Holds the step clock and the true position after each frame. The moves below take 482
        // frames in all, so the limit of a quarter at the end allows at most 120 stored samples.
        var trace = new List<(double T, Vector2 P)>();
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                run.Loop.Frame(Frame);
                // the place a frame shows is the last physics step's: the recorder's step clock is its racing time, within a step of the frame's
                Assert.InRange(run.Player.RaceSeconds - recorder.stepClock, 0, GameTime.FixedStep + 1e-4);
                trace.Add((recorder.stepClock, run.Body.Position));
            }
        }

        Run(30);
        // The key stays held until MoveKey(0), so the number of frames run in between sets the
        // length of the walk.
        run.Player.MoveKey(1); // a short walk
        Run(12);
        run.Player.MoveKey(0);
        Run(20);
        run.Player.CallJump(Vector2.Normalize(new Vector2(0.15f, 1f)), 1f);  // a full arc onto the ledge on the right
        Run(150);
        run.Player.CallJump(Vector2.Normalize(new Vector2(-0.35f, 1f)), 0.9f); // over to the ledge on the left
        Run(150);
        run.Player.MoveKey(-1); // along it into the outer wall
        Run(90);
        run.Player.MoveKey(0);
        Run(30);
        Assert.False(run.Player.isJump);

        // Saves what has been recorded so far, so that the file read next can be compared with the
        // whole track in memory.
        recorder.SaveGhost();
        var bytes = File.ReadAllBytes(RaceFiles.GhostPath(run.Stage.playId));
        var back = GhostTrack.Decode(bytes);
        Assert.Equal(recorder.track.Count, back.Count);
        // Samples must match exactly, so the encoding may lose nothing that a recorded sample
        // holds. The loss against the real path is measured separately below.
        for (var i = 0; i < back.Count; i++) Assert.Equal(recorder.track[i], back[i]);

        var worst = 0f;
        for (var i = 0; i < trace.Count; i++)
        {
            var (t, p) = trace[i];
            var error = Vector2.Distance(back.PositionAt(t), p);
            worst = MathF.Max(worst, error);
            // The allowed error has two parts: the recorder's tolerance for leaving samples out,
            // and one step of 1 / Scale for storing positions on a grid.
            Assert.True(error <= RaceRecorder.Tolerance + 1f / GhostTrack.Scale,
                $"at play time {t:F3} the ghost is at {back.PositionAt(t)}, the character was at {p}: {error:F3} off");
        }
        // standing and walking cost next to nothing; an arc a few samples a second
        Assert.InRange(back.Count, 10, trace.Count / 4);
        // the head (its version, the chunk's frame) and a few bytes a sample
        Assert.True(bytes.Length <= 48 + back.Count * 4, $"{bytes.Length} bytes for {back.Count} samples");
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "splits", "truncated" }, { "splits", "garbage" }, { "splits", "other run" }, { "splits", "impossible time" },
        { "ghost", "head cut" }, { "ghost", "garbage" }, { "ghost", "flipped byte" }, { "ghost", "middle chunk flipped" },
        { "options", "garbage" },
    };

    /// <summary>
    /// Each row puts one bad file where a good one belongs, loads it, and then saves a good one
    /// under the same name. The load must fall back to null or the defaults, and the bad bytes must
    /// survive both steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_file_is_ignored_with_a_log_line_kept_aside_and_never_written_over(string kind, string damage)
    {
        using var test = new TestLoop();
        HopTower.Game.SaveNotices.Attach(); // as the game's scenes do, also when this test runs first
        RaceFiles.Reset();
        var splits = new RunSplits(5);
        // The 3.5 matters: the "impossible time" case finds that text in the JSON and makes it
        // negative. With another time here the file would stay good.
        splits.Land(1, 3.5f);
        splits.Land(2, 61.25f);
        var ghost = new GhostTrack();
        // Fifty samples 0.2 apart end at 9.8, which leaves room for NextChunk to go on from 20.
        for (var i = 0; i < 50; i++) ghost.Record(GhostTrack.Make(i * 0.2f, new Vector2(i * 0.1f, 1 + i * 0.3f), "jump", false));
        var (path, good) = kind switch
        {
            "splits" => (RaceFiles.SplitsPath(5), splits.ToJson()),
            "ghost" => (RaceFiles.GhostPath(5), ghost.Encode()),
            _ => (RaceFiles.OptionsPath, "{\"splitDisplay\": true, \"ghost\": false}"u8.ToArray()),
        };
        // The "other run" bytes are a well-formed record of run 6 under the name of run 5, so the
        // reader has to compare the id inside with the one asked for. The last arm serves "flipped
        // byte", where the spoiled chunk is the file's sole one.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "head cut" => good[..7],
            // a chunk that does not match its checksum with another after it: damage, not a torn save
            "middle chunk flipped" => [.. Flip(good, good.Length - 3), .. NextChunk(good)],
            "garbage" => "\u0001\u0002 not a record \u00ff"u8.ToArray(),
            "other run" => new RunSplits(6).ToJson(),
            "impossible time" => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(good).Replace("3.5", "-3.5")),
            _ => Flip(good, good.Length - 3),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bad);
        // Emptied just before the load, so the line found afterwards was written by it.
        Log.ClearRecent();

        switch (kind)
        {
            case "splits": Assert.Null(SplitBook.LoadRun(5)); break;
            case "ghost": Assert.Null(RaceRecorder.LoadGhost(5)); break;
            default:
                // The good options file has both settings the other way round, so reading the
                // defaults cannot be mistaken for reading a file.
                var o = RaceOptions.Load();
                Assert.Equal((false, true), (o.SplitDisplay, o.Ghost)); // the defaults
                break;
        }
        Assert.True(Log.Contains("is damaged"), string.Join("\n", Log.Recent()));
        // The copy kept aside sits in the same folder and has the old name with .damaged- and an
        // ending of its own. There must be one copy, with the bytes unchanged.
        var kept = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*");
        Assert.Single(kept);
        Assert.Equal(bad, File.ReadAllBytes(kept[0]));
        // The old name has to be free, so that the next save starts a fresh file.
        Assert.False(File.Exists(path));
        Assert.Single(test.Loop.Overlay.Notices);

        // a fresh file takes the name; the one kept aside stays as it was
        switch (kind)
        {
            // 61.25 has an exact binary form, so it comes back equal from the JSON.
            case "splits": Assert.True(SplitBook.Save(splits)); Assert.Equal(61.25f, SplitBook.LoadRun(5)![2]); break;
            case "ghost": File.WriteAllBytes(path, ghost.Encode()); Assert.Equal(50, RaceRecorder.LoadGhost(5)!.Count); break;
            default: Assert.True(new RaceOptions { SplitDisplay = true }.Save()); Assert.True(RaceOptions.Load().SplitDisplay); break;
        }
        // Checked a second time because the save above used the same base name.
        Assert.Equal(bad, File.ReadAllBytes(kept[0]));
    }

    // a chunk of ten more samples, as a later save adds it to the file
    private static byte[] NextChunk(byte[] file)
    {
        // Starts from the decoded file so that the new chunk carries on from its last sample;
        // EncodeChunk(n) then covers just the ten added here. It needs an undamaged file, which is
        // why the caller passes good and not the flipped copy.
        var more = GhostTrack.Decode(file);
        var n = more.Count;
        for (var i = 0; i < 10; i++) more.Record(GhostTrack.Make(20 + i * 0.2f, new Vector2(i * 0.1f, 30 + i * 0.3f), "jump", true));
        return more.EncodeChunk(n);
    }

    /// <summary>
    /// XOR with a value other than zero is certain to change the byte. Working on a clone keeps the
    /// caller's array whole, as the middle-chunk case uses it again right after.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }

    [Fact]
    public void A_damaged_splits_file_of_the_run_in_play_is_kept_aside_and_the_run_plays_and_records_on()
    {
        using var run = new StageRun();
        // The damage is logged as an error, so the run is told beforehand to expect that text.
        run.ExpectErrors("is damaged");
        run.Start();
        run.Settle();
        DropAndLand(run, 0, 603);
        var id = run.Stage.playId;
        // Leaves the stage before the file is spoiled, so that nothing written on the way out can
        // replace the bad text.
        run.Loop.LoadSceneNow("Main");
        var path = RaceFiles.SplitsPath(id);
        // The JSON breaks off inside the word false, after a correct id.
        File.WriteAllText(path, "{\"playId\": " + id + ", \"cleared\": fal");
        RaceFiles.Reset();
        Log.ClearRecent();

        run.Start();
        run.Settle();
        Assert.True(Log.Contains("is damaged"));
        // The save itself is sound, so the same run must resume; losing its splits must not start
        // a new one.
        Assert.True(run.Stage.isContinue);
        DropAndLand(run, 2.5f, 6f);
        var fresh = SplitBook.LoadRun(id)!;
        // Act 1 has a time again from the drop just made. Act 7 was landed in before the damage,
        // and has no later landing to take a time from.
        Assert.NotNull(fresh[1]);
        Assert.Null(fresh[7]); // the lost split is not made up
        Assert.Single(Directory.GetFiles(RaceFiles.RunsPath, $"{id}.json.damaged-*"));
    }

    [Fact]
    public void A_cleared_run_becomes_the_best_and_its_ghost_walks_the_next_run_at_the_same_play_time_touching_nothing()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var recorder = Recorder(run);
        // The walk gives the ghost a path that leads away from the start, which the distance check
        // near the end relies on.
        run.Player.MoveKey(1);
        run.Loop.RunFrames(40);
        run.Player.MoveKey(0);
        DropAndLand(run, 0, 3);
        var firstId = run.Stage.playId;
        run.Teleport(2.5f, 608.5f); // into the goal
        // Clearing the run disables the character, and that is the sign waited for here.
        Assert.True(run.Loop.RunUntil(() => !run.Player.Enabled, 30), "the goal did not clear the run");
        var cleared = SplitBook.LoadRun(firstId)!;
        Assert.True(cleared.Cleared);
        Assert.InRange(cleared.ClearTime!.Value, run.Player.playTime - 0.05f, run.Player.playTime + 0.001f);
        // Keeps hold of the first run's track past the scene change, to compare it with the ghost
        // loaded from disk.
        var recorded = recorder.track;

        run.Loop.LoadSceneNow("Main");
        run.Start();
        var next = Recorder(run);
        // A cleared run is not continued: the next start has to open a new one.
        Assert.NotEqual(firstId, run.Stage.playId);
        run.Loop.RunFrames(1); // the recorder begins with the first frame of play
        Assert.NotNull(next.bestGhost);
        Assert.Equal(recorded.Count, next.bestGhost!.Count);
        var ghost = run.Loop.FindIncludingInactive("Ghost")!;
        // Having neither body nor collider, the ghost cannot push, block or land on anything.
        Assert.Null(ghost.Get<Body>());
        Assert.Null(ghost.Get<Collider>());
        run.Loop.RunFrames(50); // the best run was walking by now
        Assert.True(ghost.Require<SpriteView>().Enabled);
        // Uses the recorder's step clock, as the ghost is placed by it; the frame's own play time
        // can be up to a step ahead and would miss an exact match.
        Assert.Equal(recorded.PositionAt(next.stepClock), ghost.Position2);
        Assert.True(Vector2.Distance(ghost.Position2, run.Body.Position) > 0.3f, $"the ghost at {ghost.Position} should be away from the standing character at {run.Body.Position}");

        // switched off in the options: gone
        next.options.Ghost = false;
        run.Loop.RunFrames(1);
        Assert.False(ghost.Require<SpriteView>().Enabled);
    }

    public static TheoryData<float, float, bool> Drops => new()
    {
        // standing on a ledge whose platform goes away: the drop to the ledge below
        { 23f, 11f, true },   // 12 units: a fall
        { 11f, 4f, false },   // 7 units: not one
    };

    /// <summary>
    /// The two rows lie on either side of the fall limit: 23 to 11 is 12 units and counts, 11 to 4
    /// is 7 units and does not. The smaller drop must raise no count and offer no replay, so its
    /// test ends early.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void After_a_fall_the_replay_plays_the_path_with_the_play_time_standing_still(float from, float to, bool isFall)
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        // Placed 0.05 above the ledge, so that the character settles onto it.
        run.Teleport(2.5f, from + 0.05f);
        run.Settle();
        var recorder = Recorder(run);
        var replay = run.Loop.FindIncludingInactive("FallReplay")!.Require<FallReplay>();
        run.Loop.RunFrames(30);
        // take the ledge away: its top and its side
        foreach (var o in run.Loop.Objects.Where(o => o.Name is "Platform" or "Wall" && o.Position.X == 1 && o.Position.Y > from - 1.1f && o.Position.Y < from).ToList())
            o.SetActive(false);
        // With the ledge inactive the character drops with no key pressed, and the jump state
        // marks that as the take-off.
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 20));
        Assert.True(run.Loop.RunUntil(() => !run.Player.isJump, 600));
        // Gives the recorder and the replay button time to react to the landing.
        run.Loop.RunFrames(2);
        Assert.InRange(run.Body.Position.Y, to - 0.2f, to + 0.2f);
        Assert.Equal(isFall ? 1 : 0, recorder.fallCount);
        Assert.Equal(isFall, replay.replayButton.ActiveSelf);
        if (!isFall) return;

        var button = replay.replayButton.Require<ButtonWidget>();
        button.Click();
        Assert.True(replay.isReplaying);
        // Taken after the click and compared on each replay frame: the clock must stand still
        // until the replay is over.
        var playTime = run.Player.playTime;
        var heights = new List<float>();
        var cameraOk = true;
        var frames = 0;
        // The limit of 600 keeps a replay that never ends from hanging the test; the check after
        // the loop then reports it.
        while (replay.isReplaying && frames++ < 600)
        {
            run.Loop.Frame(Frame);
            // Nothing is measured on the frame that ends the replay, as play has been handed back
            // by then.
            if (!replay.isReplaying) break;
            Assert.Equal(playTime, run.Player.playTime);
            heights.Add(replay.figure.Position.Y);
            // The camera belongs 4 units above the figure. The results are gathered with &=, so
            // one bad frame is enough to fail the check after the loop.
            cameraOk &= MathF.Abs(run.Loop.MainCamera!.Object.Position.Y - (replay.figure.Position.Y + 4)) < 0.01f;
        }
        Assert.False(replay.isReplaying);
        Assert.True(cameraOk, "the camera did not follow the replay");
        Assert.InRange(frames, (int)((0.4f + 0.6f) * 60), 6 * 60); // a few seconds, never more than five and a bit
        Assert.InRange(heights[0], from - 0.1f, from + 0.2f);       // from the take-off
        Assert.InRange(heights[^1], to - 0.2f, to + 0.2f);          // to the landing
        Assert.Equal(playTime, run.Player.playTime);
        Assert.True(run.Player.Enabled);
        run.Loop.RunFrames(6);
        Assert.True(run.Player.playTime > playTime); // play goes on
        Assert.InRange(run.Body.Position.Y, to - 0.2f, to + 0.2f);
    }
}

/// <summary>
/// Covers ghost files that grow by one chunk a save, where an interrupted write can spoil just the
/// end of the file.
/// </summary>
public class GhostAppendTests
{
    // a path of three saves: 40 samples, then 25 and 30 more, each save a chunk added at the end
    private static (GhostTrack Track, byte[] File, int[] Ends) ThreeSaves()
    {
        var track = new GhostTrack { Gravity = 9.81f, Version = "9.9.9" };
        var file = new List<byte>();
        var ends = new List<int>();
        var t = 0f;
        var saved = 0;
        foreach (var n in new[] { 40, 25, 30 })
        {
            for (var i = 0; i < n; i++)
            {
                // The steps between samples cycle through 0.05, 0.09 and 0.13, so a reader that
                // assumed an even spacing would fail.
                t += 0.05f + (i % 3) * 0.04f;
                track.Record(GhostTrack.Make(t, new Vector2(MathF.Sin(t) * 3, t * 2), i % 4 == 0 ? "jump" : "run", i % 2 == 0));
            }
            // The first save writes the head and its samples, the later ones a bare chunk starting
            // at the first unsaved sample. The count therefore goes from 40 to 65 to 95.
            file.AddRange(saved == 0 ? track.Encode() : track.EncodeChunk(saved));
            saved = track.Count;
            // The file's length after each save, so ends[1] is also where the third chunk begins.
            ends.Add(file.Count);
        }
        return (track, file.ToArray(), ends.ToArray());
    }

    [Fact]
    public void A_file_grown_by_appending_reads_back_whole_with_its_version()
    {
        var (track, file, _) = ThreeSaves();
        var back = GhostTrack.Decode(file);
        Assert.False(back.WasTorn);
        Assert.Equal("9.9.9", back.Version);
        Assert.Equal(track.Count, back.Count);
        for (var i = 0; i < back.Count; i++) Assert.Equal(track[i], back[i]);
    }

    public static TheoryData<string> Tears => new() { "one byte of the last chunk", "its head cut", "half of it", "all but its last byte", "zeros after it" };

    /// <summary>
    /// The tears all fall within or after the third chunk. The first two saves, 65 samples, must
    /// come back whole; of the last 30, as many as are complete.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tears))]
    public void A_torn_last_save_is_cut_at_its_last_whole_sample_and_the_rest_plays(string tear)
    {
        using var test = new TestLoop();
        var (track, file, ends) = ThreeSaves();
        var lastStart = ends[1];
        // The cuts at one and at seven bytes leave hardly more than the start of the chunk. The
        // last arm adds 300 zero bytes to a half-written chunk, and these must not be read as
        // samples.
        byte[] torn = tear switch
        {
            "one byte of the last chunk" => file[..(lastStart + 1)],
            "its head cut" => file[..(lastStart + 7)],
            "half of it" => file[..((lastStart + file.Length) / 2)],
            "all but its last byte" => file[..^1],
            _ => [.. file[..((lastStart + file.Length) / 2)], .. new byte[300]],
        };
        var back = GhostTrack.Decode(torn);
        Assert.True(back.WasTorn);
        // everything of the first two saves, and of the torn one only whole samples, in order
        Assert.InRange(back.Count, 65, track.Count);
        for (var i = 0; i < back.Count; i++) Assert.Equal(track[i], back[i]);
        // Sample 30 belongs to the first save, and 0.01 past it lies between two samples, so this
        // compares the path in between as well as the stored points.
        var t = track[30].Time + 0.01f;
        Assert.Equal(track.PositionAt(t), back.PositionAt(t));

        // the recorder's reader cuts the file the same way and writes it again, whole; a later save adds to it
        Directory.CreateDirectory(RaceFiles.RunsPath);
        File.WriteAllBytes(RaceFiles.GhostPath(3), torn);
        var loaded = RaceRecorder.LoadGhost(3)!;
        Assert.Equal(back.Count, loaded.Count);
        // LoadGhost must have rewritten the file, since a chunk appended behind torn bytes could
        // not be read.
        Assert.False(GhostTrack.Decode(File.ReadAllBytes(RaceFiles.GhostPath(3))).WasTorn);
        // Counted before the new sample is recorded, so that EncodeChunk(n) holds just that one.
        var n = loaded.Count;
        loaded.Record(GhostTrack.Make(loaded.EndTime + 1, new Vector2(1, 99), "idle", false));
        Assert.True(RaceFiles.Append(RaceFiles.GhostPath(3), loaded.EncodeChunk(n)));
        var again = GhostTrack.Decode(File.ReadAllBytes(RaceFiles.GhostPath(3)));
        Assert.False(again.WasTorn);
        Assert.Equal(n + 1, again.Count);
        // A torn end is repaired in place and is not treated as damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(RaceFiles.RunsPath, "*.damaged-*"));
    }
}
