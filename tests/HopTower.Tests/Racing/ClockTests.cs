/*
 * Drives a headless run of the game frame by frame and checks what its clocks, splits file, race
 * options and input line report. ClockTests compares two counters: playTicks, which restarts from
 * the save's whole seconds, and raceTicks, which must come back exact from the run's splits file.
 * The other classes check that file's round trip, the rule that keeps assisted runs out of the
 * records, and the held-input text. Options are saved before StageRun.Start, and objects are
 * looked up again after a scene is loaded anew.
 */
using HopTower.Players;
using HopTower.Racing;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Racing;

public class ClockTests
{
    /// <summary>
    /// Row type for the raw query below; the property bears the column's name, and a double keeps
    /// the fraction that the game drops on resume.
    /// </summary>
    private sealed class RawTime
    {
        public double PlayTime { get; set; }
    }

    private static RaceRecorder Recorder(StageRun run) => run.Loop.FindIncludingInactive("RaceRecorder")!.Require<RaceRecorder>();

    /// <summary>The save's column as stored (a real value with its fraction), not as the game reads it.</summary>
    private static double Column(StageRun run) => run.Query<RawTime>("SELECT PlayTime FROM PlayerRecord WHERE IsClear=0").PlayTime;

    /// <summary>A quit (the play time saved, the scene gone) and the next start.</summary>
    private static void QuitAndResume(StageRun run)
    {
        // Saving comes first, while the stage that holds the play time still exists; Start then
        // builds a new scene that can only know what was stored.
        run.Stage.SaveAll();
        run.Loop.LoadSceneNow("Main");
        run.Start();
    }

    /// <summary>
    /// Each row is a reason, the seconds already in the save, and the frames of each session. At 60
    /// frames a second 216,000 frames are 3,600 s.
    /// </summary>
    public static TheoryData<string, int, int[]> Sessions => new()
    {
        { "an hour from a fresh run", 0, [216_000] },
        { "an hour on a run that holds 10 h", 36_000, [216_000] },
        // 3,617 frames are 60.2833 s: each resume drops the fraction from the save's column, never from the racing clock
        { "four sessions with a fraction each", 0, [3_617, 3_617, 3_617, 3_617] },
    };

    /// <summary>
    /// Plays the sessions with a quit after each, tracking two expectations: the column, floored at
    /// every resume, and the total frames, which lose nothing. For four sessions of 3,617 frames
    /// the column ends at 240.2833 s, while the racing clock holds 14,468 frames, or 241.1333 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void Frames_of_play_add_exactly_their_time_and_the_save_keeps_its_whole_second_resume(string why, int startSeconds, int[] sessions)
    {
        using var run = new StageRun();
        run.Start();
        if (startSeconds > 0)
        {
            // The stored time is edited between two scenes, so that the next Start reads it. With
            // no run file left, the racing clock has only the column to start from.
            run.Loop.LoadSceneNow("Main");
            foreach (var f in Directory.GetFiles(RaceFiles.RunsPath)) File.Delete(f); // a run from before the racing files
            run.Exec("UPDATE PlayerRecord SET PlayTime=? WHERE IsClear=0", (double)startSeconds);
            run.Start();
        }
        // Taken before the first quit: the file loaded under this id at the end must hold all the
        // sessions, so a resume has to continue the same run.
        var id = run.Stage.playId;
        double column = startSeconds;
        long frames = 0;
        foreach (var n in sessions)
        {
            Assert.Equal((long)Math.Floor(column) * PlayClock.TicksPerSecond, run.Player.playTicks); // the save's whole-second resume
            run.Loop.RunFrames(n);
            frames += n;
            column = Math.Floor(column) + n / 60.0;
            QuitAndResume(run);
            // Read after the restart and still with its fraction, so resuming floors only the
            // game's clock and leaves the stored value alone.
            Assert.Equal(column, Column(run), 0.004); // a float at 40,000 s keeps about 4 ms
        }

        // Whole-number arithmetic, so the comparison needs no tolerance: one lost frame in 216,000
        // would fail it.
        var exact = startSeconds * PlayClock.TicksPerSecond + frames * PlayClock.TicksPerFrame;
        Assert.True(exact == run.Player.raceTicks, $"{why}: the racing clock holds {run.Player.raceTicks} ticks, not {exact}");
        Assert.Equal(startSeconds * 60L + frames, run.Player.playFrames);
        var file = SplitBook.LoadRun(id)!;
        Assert.Equal(exact, file.PlayTicks);
        Assert.Equal(startSeconds * 60L + frames, file.Frames);
        Assert.Equal((long)Math.Floor(column) * PlayClock.TicksPerSecond, run.Player.playTicks);
    }

    public static TheoryData<string> NoPlay => new() { "loading", "host pause", "fall replay" };

    /// <summary>
    /// Reads the three play counters, lets real time pass in a state that is not play, and expects
    /// the same three values. Afterwards it checks that the real clock and play both still advance.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoPlay))]
    public void Loading_the_host_pause_and_the_fall_replay_add_no_play_while_real_time_runs_on(string what)
    {
        var wall = 0L;
        // The clock hooks are static and outlive this test, so the old pair is kept and put back
        // in the finally block even when an assertion throws.
        var saved = (RaceRecorder.RealClock, RaceRecorder.RealFrequency);
        RaceRecorder.RealClock = () => wall;
        // At 1,000 counts a second one unit of wall is a millisecond, so the 16 added beside each
        // frame is about one frame of real time.
        RaceRecorder.RealFrequency = 1000;
        try
        {
            using var run = new StageRun();
            // Build alone leaves the player not yet enabled, which is the state the loading case
            // needs; the other cases go on to Start.
            run.Build();
            if (what != "loading")
            {
                run.Start();
                run.Loop.RunFrames(120);
            }
            var recorder = Recorder(run);
            var (play, race, frames) = (run.Player.playTicks, run.Player.raceTicks, run.Player.playFrames);
            var loops = 0;
            switch (what)
            {
                case "loading":
                    // the loading message types out and waits; no tap cuts it short
                    while (!run.Player.Enabled && loops++ < 2000)
                    {
                        wall += 16;
                        run.Loop.Frame(1f / 60f);
                    }
                    // The lower bound proves that loading really lasted 60 frames or more, so the
                    // unchanged counters mean something; reaching 2,000 would mean the loop gave
                    // up.
                    Assert.InRange(loops, 60, 1999);
                    break;
                case "host pause":
                    wall += 5_000; // the host draws its overlay and calls no frame
                    break;
                default:
                    var t = run.Player.RaceSeconds;
                    // A made-up fall from 1.5 s to 0.2 s before now. The 120 frames played above
                    // are 2 s, so its beginning lies inside the run.
                    recorder.lastFall = (t - 1.5, t - 0.2, 20f, 8f);
                    recorder.fallCount++;
                    // This frame lets the scene take up the new fall. It is a frame of play
                    // itself, so the counters are read again after it, before the replay begins.
                    run.Loop.Frame(1f / 60f);
                    (play, race, frames) = (run.Player.playTicks, run.Player.raceTicks, run.Player.playFrames);
                    var replay = run.Loop.FindIncludingInactive("FallReplay")!.Require<FallReplay>();
                    replay.replayButton.Require<HopTower.Engine.ButtonWidget>().Click();
                    Assert.True(replay.isReplaying);
                    while (replay.isReplaying && loops++ < 600)
                    {
                        wall += 16;
                        run.Loop.Frame(1f / 60f);
                    }
                    Assert.InRange(loops, 60, 599);
                    break;
            }
            Assert.Equal((play, race, frames), (run.Player.playTicks, run.Player.raceTicks, run.Player.playFrames));
            var before = recorder.RealSeconds;
            wall += 1_000;
            // No frame runs between the two readings: the real time follows the clock hook
            // directly, and 1,000 units make one second.
            Assert.Equal(before + 1, recorder.RealSeconds, 6);
            run.Loop.RunFrames(3);
            Assert.Equal(race + 3 * PlayClock.TicksPerFrame, run.Player.raceTicks); // play goes on
        }
        finally
        {
            (RaceRecorder.RealClock, RaceRecorder.RealFrequency) = saved;
        }
    }
}

public class SplitsFileTests
{
    [Fact]
    public void The_splits_file_keeps_the_exact_clock_the_real_time_the_version_and_the_assist()
    {
        // At 60,000 ticks a second this is ten hours and 17 ticks. The value exceeds the largest
        // 32-bit signed integer, and the odd 17 ticks, under 0.3 ms, would vanish if the file
        // rounded to hundredths.
        var run = new RunSplits(4) { PlayTicks = 2_160_000_017, Frames = 2_160_000, RealSeconds = 36_123.456, Version = "2.0.1", Assisted = true };
        run.Land(1, 17L, 0.5);
        run.Land(2, 2_159_000_001L, 36_000.25);
        run.Cleared = true;
        run.ClearTicks = 2_160_000_017;
        run.ClearReal = 36_123.456;
        var back = RunSplits.FromJson(run.ToJson(), 4);
        Assert.True(back.HasClock);
        Assert.Equal((run.PlayTicks, run.Frames, run.RealSeconds, run.Version, run.Assisted), (back.PlayTicks, back.Frames, back.RealSeconds, back.Version, back.Assisted));
        Assert.Equal(2_159_000_001L, back.SplitTicks(1)); // act 1 finished at the first landing in act 2
        Assert.Equal(36_000.25, back.SplitReal(1));
        Assert.Equal(2_160_000_017L, back.SplitTicks(10)); // the last split is the clear
        Assert.Equal(2_160_000_017L, back.ClearTicks);
        Assert.Equal("10:00:00.00", SplitBook.Clock(PlayClock.Seconds(back.ClearTicks!.Value)));

        // ticks that disagree with the seconds written beside them: not our file
        var text = System.Text.Encoding.UTF8.GetString(run.ToJson()).Replace("2159000001", "2159990001");
        // The altered landing moves by 990,000 ticks, or 16.5 s, and still falls before the clear.
        // The order of times stays plausible, so it is the mismatch with the written seconds that
        // must be caught.
        Assert.Throws<FormatException>(() => RunSplits.FromJson(System.Text.Encoding.UTF8.GetBytes(text), 4));
    }

    /// <summary>
    /// The clock cuts to the hundredth and stops at zero, while the difference rounds and keeps its
    /// sign: 59.999 gives 59.99 but +1:00.00. The clock adds hours when needed; the difference goes
    /// on counting minutes, so 36,061.5 s is 601 of them.
    /// </summary>
    public static TheoryData<double, string, string> Times => new()
    {
        { 0, "00:00.00", "±0:00.00" },
        { 59.999, "00:59.99", "+1:00.00" },
        { 3_599.994, "59:59.99", "+59:59.99" },
        { 36_000 + 61.5, "10:01:01.50", "+601:01.50" },
        { -3.4567, "00:00.00", "-0:03.46" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Times_show_to_the_hundredth(double seconds, string clock, string diff)
    {
        Assert.Equal(clock, SplitBook.Clock(seconds));
        Assert.Equal(diff, SplitBook.Diff(seconds));
    }
}

public class AssistTests
{
    private static RaceRecorder Recorder(StageRun run) => run.Loop.FindIncludingInactive("RaceRecorder")!.Require<RaceRecorder>();

    [Fact]
    public void A_run_at_a_slower_game_speed_is_marked_assisted_counts_game_time_and_never_becomes_the_best_or_the_ghost()
    {
        using var run = new StageRun();
        Assert.True(new RaceOptions { GameSpeed = 70 }.Save());
        run.Start();
        var recorder = Recorder(run);
        var before = run.Player.raceTicks;
        run.Loop.RunFrames(60);
        Assert.Equal(before + 60 * 700, run.Player.raceTicks); // a 1/60 s frame at 70 % is 0.7 of a frame of play
        Assert.True(recorder.splits!.Assisted);
        // Read from disk in mid-run with no SaveAll before it: the mark is already stored, so a
        // quit now would not lose it.
        Assert.True(SplitBook.LoadRun(run.Stage.playId)!.Assisted);

        // Kept because the next Start opens another run, and the checks below need to tell the two
        // apart.
        var id = run.Stage.playId;
        run.Teleport(2.5f, 608.5f); // into the goal
        Assert.True(run.Loop.RunUntil(() => !run.Player.Enabled, 60), "the goal did not clear the run");
        Assert.True(SplitBook.LoadRun(id)!.Cleared);
        run.Loop.LoadSceneNow("Main");
        Assert.Equal(1f, run.Loop.Time.TimeScale); // the menu runs at full speed

        // full speed again: the next run is no assisted one, and the cleared assisted run is neither its best nor its ghost
        Assert.True(new RaceOptions { GameSpeed = 100 }.Save());
        run.Start();
        run.Loop.RunFrames(5);
        var next = Recorder(run);
        Assert.NotEqual(id, run.Stage.playId);
        Assert.False(next.splits!.Assisted);
        // The run cleared above is the one this test could offer as a record, so a null here shows
        // that its assisted mark ruled it out.
        Assert.Null(next.book.BestRun);
        Assert.Null(next.bestGhost);
        Assert.Null(next.Best(10));

        // the flight preview counts the same, through the flag the scene wires
        next.previewInUse = () => true;
        run.Loop.RunFrames(1);
        Assert.True(next.splits.Assisted);
    }
}

public class InputDisplayTests
{
    [Fact]
    public void The_input_display_is_off_at_first_and_shows_what_is_held_this_frame_when_switched_on()
    {
        using var run = new StageRun();
        run.Start();
        run.Loop.RunFrames(2);
        var line = run.Loop.FindIncludingInactive("InputDisplay")!;
        Assert.False(line.ActiveSelf);

        // The option is taken up when a scene starts, so the stage is left and started again, and
        // the line is then looked up afresh.
        run.Loop.LoadSceneNow("Main");
        Assert.True(new RaceOptions { InputDisplay = true }.Save());
        run.Start();
        run.Loop.RunFrames(2);
        line = run.Loop.FindIncludingInactive("InputDisplay")!;
        var text = line.Require<HopTower.Engine.TextWidget>();
        Assert.True(line.ActiveSelf);
        Assert.Equal("·", text.Text);
        // One input from each device is pushed before a single frame, so the text must list them
        // together; after the releases it falls back to the dot for nothing held.
        run.Loop.Input.Push(HopTower.Engine.InputEvent.KeyEvent(HopTower.Engine.Key.Space, true));
        run.Loop.Input.Push(HopTower.Engine.InputEvent.PadEvent(HopTower.Engine.PadButton.B, true));
        run.Loop.Input.Push(HopTower.Engine.InputEvent.Down(900, 1500));
        run.Loop.RunFrames(1);
        Assert.Equal("Space  Pad B  Pointer", text.Text);
        run.Loop.Input.Push(HopTower.Engine.InputEvent.KeyEvent(HopTower.Engine.Key.Space, false));
        run.Loop.Input.Push(HopTower.Engine.InputEvent.PadEvent(HopTower.Engine.PadButton.B, false));
        run.Loop.Input.Push(HopTower.Engine.InputEvent.Up(900, 1500));
        run.Loop.RunFrames(1);
        Assert.Equal("·", text.Text);
    }
}
