/*
 * Plays the real stage from scripted input, records it, and checks that the verifier and the
 * replay player reach the same end state from the file. PlaySession makes most of the files: it
 * runs a GameLoop on the save in a temp folder and leaves a replay in its runs folder, and a
 * second call with the same folder continues that save. Verify re-simulates a file and gives a
 * code: 0 for a match, 1 for a difference, 2 for a refusal. Other tests alter, forge or tear files
 * first. The database and the practice request are static, so one session must be closed before
 * the next starts.
 */
using System.IO.Compression;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Replays;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Tests.Replays;

/// <summary>Replays of the real stage: recorded while playing, re-simulated by the verifier, and refused when they were changed.</summary>
public class ReplayTests
{
    /// <summary>
    /// The frame time PlaySession uses when a test gives no dt. At this length the script's first
    /// gesture, at frame 300, comes after five seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>What a session left behind: the live player's state at its end.</summary>
    private sealed record Played(float X, float Y, int Jumps, float PlayTime, int PlayId);

    /// <summary>
    /// A climb by script: a tap ends the loading, then jumps charged by key and by mouse drags
    /// (some places on the eighth-unit grid, some not), walks, and a pad jump with the stick.
    /// </summary>
    private static List<(int Frame, InputEvent Event)> Script(int seed, int frames)
    {
        // The seed fixes the whole script, because every choice is drawn from this one generator
        // in order. One more or one fewer draw shifts all later gestures, and with them the jump
        // counts that tests rely on.
        var r = new Random(seed);
        var s = new List<(int, InputEvent)> { (5, InputEvent.Down(540, 960)), (6, InputEvent.Up(540, 960)) };
        // Gestures start 90 to 169 frames apart and the longest lasts 60, so one is over before
        // the next begins. The last starts more than 100 frames before the end, which leaves at
        // least 40 frames after its final event.
        for (var f = 300; f < frames - 100; f += r.Next(90, 170))
        {
            switch (r.Next(4))
            {
                case 0:
                    // 0.5 is four eighths and lies on the grid; 0.3 falls between two eighths.
                    // Both kinds are needed to show that recording keeps the position the game
                    // played with.
                    var x = r.Next(300, 800) + (r.Next(2) == 0 ? 0.5f : 0.3f);
                    s.Add((f, InputEvent.Down(x, 500)));
                    s.Add((f + 3, InputEvent.Move(x + r.Next(-150, 150), 420)));
                    s.Add((f + 6, InputEvent.Move(x + r.Next(-250, 250) + 0.17f, 500 - r.Next(150, 380))));
                    s.Add((f + 9, InputEvent.Up(x, 200)));
                    break;
                case 1:
                    s.Add((f, InputEvent.KeyEvent(Key.Space, true)));
                    var turn = r.Next(2) == 0 ? Key.Left : Key.Right;
                    s.Add((f + 2, InputEvent.KeyEvent(turn, true)));
                    s.Add((f + 3, InputEvent.KeyEvent(turn, false)));
                    s.Add((f + r.Next(20, 60), InputEvent.KeyEvent(Key.Space, false)));
                    break;
                case 2:
                    var walk = r.Next(2) == 0 ? Key.Left : Key.Right;
                    s.Add((f, InputEvent.KeyEvent(walk, true)));
                    s.Add((f + r.Next(10, 50), InputEvent.KeyEvent(walk, false)));
                    break;
                default:
                    // Gives -0.587 to 0.613 in steps of a tenth. The added 0.013 keeps the stick
                    // off round values and off exact zero.
                    s.Add((f, InputEvent.PadStick(r.Next(-6, 7) / 10f + 0.013f, 0.7f)));
                    s.Add((f + 1, InputEvent.PadEvent(PadButton.A, true)));
                    s.Add((f + r.Next(20, 50), InputEvent.PadEvent(PadButton.A, false)));
                    // Centres the stick after A is let go, which happens by frame f + 49 at the
                    // latest, so the tilt lasts through the whole charge.
                    s.Add((f + 60, InputEvent.PadStick(0, 0)));
                    break;
            }
        }
        // PlaySession walks this list with a single index, so it must ascend by frame. OrderBy is
        // stable: events of the same frame stay in the order they were added.
        return s.OrderBy(static e => e.Item1).ToList();
    }

    /// <summary>One play session as a start of the program: the stage from the save in <paramref name="dataPath"/>, the script, then a quit.</summary>
    private static Played PlaySession(string dataPath, int seed, int frames, Func<int, float>? dt = null, Action? before = null)
    {
        Log.ToConsole = false;
        var loop = new GameLoop(new AppInfo { DataPath = dataPath, AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = "en" });
        GameScenes.Register(loop);
        // Runs before the stage is loaded, so options and a practice request set here are in place
        // when the stage starts.
        before?.Invoke();
        // Sessions with different script seeds also hand the recorder different random seeds: seed
        // 11 counts up from 11000, seed 12 from 12000.
        var seeds = seed * 1000;
        // Created before the stage loads, so that the session's start falls within the recorder's
        // life. It is disposed by hand below and again by this using, so Dispose has to bear a
        // second call.
        using var recorder = new ReplayRecorder(loop, () => seeds++);
        loop.LoadSceneNow(GameScenes.Stage);
        var script = Script(seed, frames);
        var next = 0;
        // Frames count from 1. All events due by frame f are pushed before that frame runs, so the
        // tap scripted for frame 5 is input to the fifth call of loop.Frame.
        for (var f = 1; f <= frames; f++)
        {
            while (next < script.Count && script[next].Frame <= f) loop.Input.Push(script[next++].Event);
            loop.Frame(dt?.Invoke(f) ?? Frame);
        }
        // The end state is read while the stage still exists; after Shutdown there would be no
        // live player to compare with.
        var stage = StageManager.Find(loop)!;
        var p = stage.playerScript;
        var body = p.Object.Require<Body>();
        var played = new Played(body.Position.X, body.Position.Y, p.jumpCount, p.playTime, stage.playId);
        // The order matters: the loop ends the session, the recorder then closes its file, and the
        // database is let go last. The next PlaySession on this folder, or a Verify, then finds
        // finished files, as after a real quit.
        loop.Shutdown();
        recorder.Dispose();
        DB.Release();
        DB.HoldWrites = false; // the program would end here, and a practice's hold with it
        SaveBackup.Wait();
        return played;
    }

    /// <summary>
    /// Uses the shipped assets and the running version unless a test passes others, so a plain call
    /// meets the conditions the file was recorded under. The verifier's printed text is dropped;
    /// tests read Code and LastLine from the result.
    /// </summary>
    private static ReplayVerifier.Result Verify(string file, string? assets = null, string? version = null)
    {
        var output = new StringWriter();
        var result = ReplayVerifier.Verify(file, assets ?? AppInfo.DefaultAssetsPath(), version ?? new AppInfo { DataPath = "", AssetsPath = "" }.Version, output);
        return result;
    }

    /// <summary>
    /// Compares floats by their bits, which is stricter than ==. For example 0f and -0f are equal
    /// as floats, but their bits are 0 and int.MinValue.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void A_scripted_run_is_recorded_and_re_simulates_to_the_same_state_bit_for_bit()
    {
        using var dir = new TempFolder();
        var played = PlaySession(dir.Path, seed: 1, frames: 3600);
        // Guards against an empty proof: a player that stood still for the whole run would also
        // re-simulate to the same state.
        Assert.True(played.Jumps >= 5, $"the script jumped only {played.Jumps} times");
        var result = Verify(Path.Combine(dir.Path, "runs", played.PlayId + ".replay"));
        Assert.True(result.Code == 0, result.LastLine);
        Assert.StartsWith("verified", result.LastLine);
        var end = Assert.Single(result.Sessions).Simulated;
        Assert.Equal((Bits(played.X), Bits(played.Y), played.Jumps, Bits(played.PlayTime)), (Bits(end.X), Bits(end.Y), end.Jumps, Bits(end.PlayTime)));
        // The frame count shows that the last, partly filled block reached the file too, and not
        // just the frames up to some earlier flush.
        Assert.Equal(3600, end.Frames);
    }

    [Fact]
    public void A_run_over_three_play_sessions_verifies_each_from_the_landing_the_last_one_stored()
    {
        using var dir = new TempFolder();
        // In the dt below, f * s % 3 is (f * s) % 3. Sessions 1 and 2 therefore mix frames of 19,
        // 20 and 21 ticks in different orders, while session 3 has f * 3 % 3 = 0 and runs at a
        // steady 19.
        var ends = new List<Played>();
        // frame times as a window measures them: whole ticks around 1/60 s
        for (var s = 1; s <= 3; s++) ends.Add(PlaySession(dir.Path, seed: 10 + s, frames: 2400, dt: f => GameTime.TicksToSeconds(19 + f * s % 3)));
        // One play id for all three means that the sessions went on with the same run and were
        // appended to the same file.
        Assert.All(ends, e => Assert.Equal(ends[0].PlayId, e.PlayId));
        Assert.True(ends[2].Jumps > ends[0].Jumps, "the later sessions did not go on with the run's counters");
        var result = Verify(Path.Combine(dir.Path, "runs", ends[0].PlayId + ".replay"));
        Assert.True(result.Code == 0, result.LastLine);
        Assert.Equal(3, result.Sessions.Count);
        for (var i = 0; i < 3; i++)
        {
            var e = result.Sessions[i].Simulated;
            Assert.Equal((Bits(ends[i].X), Bits(ends[i].Y), ends[i].Jumps), (Bits(e.X), Bits(e.Y), e.Jumps));
        }
        // the second session started from the first one's stored landing and counters
        var second = result.Sessions[1].Start;
        var run = Assert.Single(second.OpenRuns);
        Assert.Equal(ends[0].Jumps, run.JumpCount);
        // The next session starts from whole seconds: a live play time of 39.8 is expected here as
        // 39. That is why the end states above are compared without their play time.
        Assert.Equal((int)ends[0].PlayTime, run.PlayTime);
        Assert.NotEqual(result.Sessions[0].Start.Seed, second.Seed);
    }

    [Fact]
    public void The_replay_player_shows_two_sessions_one_after_the_other_as_they_were_played_and_jumps_to_an_act_from_the_start()
    {
        using var dir = new TempFolder();
        var first = PlaySession(dir.Path, seed: 21, frames: 1500);
        var second = PlaySession(dir.Path, seed: 22, frames: 1500);
        var version = new AppInfo { DataPath = "", AssetsPath = "" }.Version;
        // The player runs the sessions in a loop of its own, which the test drives one Step at a
        // time.
        using var player = new ReplayPlayer(Path.Combine(dir.Path, "runs", first.PlayId + ".replay"), AppInfo.DefaultAssetsPath(), version, headless: true);
        Assert.Equal(2, player.SessionCount);
        // Looks the stage up on every call instead of keeping a reference, which a change of
        // session or a Restart could leave pointing at an old stage.
        Played Now()
        {
            var stage = StageManager.Find(player.Loop)!;
            var body = stage.playerScript.Object.Require<Body>();
            return new Played(body.Position.X, body.Position.Y, stage.playerScript.jumpCount, stage.playerScript.playTime, stage.playId);
        }
        while (player.Session == 0 && player.Frame < 1500) player.Step();
        // The loop above stops on the first session's last frame, before a further Step would
        // enter the second one, so this state can be held against the end of the first live
        // session.
        Assert.Equal((Bits(first.X), Bits(first.Y), first.Jumps), (Bits(Now().X), Bits(Now().Y), Now().Jumps));
        while (player.Step()) { }
        Assert.True(player.AtEnd);
        Assert.Equal((Bits(second.X), Bits(second.Y), second.Jumps), (Bits(Now().X), Bits(Now().Y), Now().Jumps));
        // back to the start: the first session again, frame by frame as before
        player.Restart();
        // Exactly as many steps as the first session has frames. One more could move on to the
        // second session, and Session would no longer be 0.
        for (var i = 0; i < 1500; i++) player.Step();
        Assert.Equal((0, Bits(first.X), first.Jumps), (player.Session, Bits(Now().X), Now().Jumps));
    }

    [Fact]
    public void A_practice_at_a_slower_game_speed_is_recorded_in_a_file_of_its_own_marked_and_verifies()
    {
        using var dir = new TempFolder();
        var played = PlaySession(dir.Path, seed: 31, frames: 1800, before: () =>
        {
            Assert.True(new HopTower.Racing.RaceOptions { GameSpeed = 70 }.Save());
            HopTower.Racing.Practice.Requested = new HopTower.Racing.PracticeStart(1, new System.Numerics.Vector2(0, 1));
        });
        // A practice has play id 0, so the file cannot be found by id as in the other tests; it is
        // looked up by its name pattern instead.
        Assert.Equal(0, played.PlayId);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "runs"), "practice-*.replay"));
        var result = Verify(file);
        Assert.True(result.Code == 0, result.LastLine);
        Assert.Contains("practice", result.LastLine);
        var session = Assert.Single(result.Sessions);
        Assert.True(session.Start.Marks.HasFlag(ReplayMarks.Practice));
        // the game ran at 70 %: the frames' play time is 0.7 of the recorded frame times
        Assert.Equal((Bits(played.X), Bits(played.Y), Bits(played.PlayTime)), (Bits(session.Simulated.X), Bits(session.Simulated.Y), Bits(session.Simulated.PlayTime)));
        // The request is static. If the stage did not clear it on taking it, the next session in
        // this process would start as a practice too.
        Assert.Null(HopTower.Racing.Practice.Requested);
    }

    /// <summary>Rewrites a replay record by record, as someone editing it with the format at hand would.</summary>
    private static void Rewrite(string file, Func<ReplayStart, ReplayStart>? start = null, Action<long, List<ReplayCodec.Frame>>? frames = null)
    {
        // The new records are gathered in memory first, because the result goes back to the same
        // path that is being read.
        var records = new List<byte[]>();
        using (var f = File.OpenRead(file))
        {
            var reader = new ReplayReader(f);
            while (reader.Next(out var type, out var payload))
            {
                if (type == ReplayCodec.SessionStartRecord && start is not null) records.Add(start(ReplayStart.Read(payload)).ToRecord());
                else if (type == ReplayCodec.FramesRecord && frames is not null)
                {
                    // The state checks are carried over unchanged while the frames may be edited.
                    // The file then holds new input beside the old play's states, and that
                    // mismatch is what the verifier has to find.
                    var (first, checks, list) = ReplayCodec.ReadBlock(payload);
                    frames(first, list);
                    // Each block is decoded from its own payload alone, so each gets a fresh
                    // writer. BlockRecord and Record build whole records again, checksum included,
                    // so an edited file is not refused for its checksum.
                    var w = new ReplayCodec.FrameWriter();
                    foreach (var fr in list) w.Frame(fr.Dt, fr.Events);
                    records.Add(ReplayCodec.BlockRecord(first, w.Frames, checks, w.PeekBody()));
                }
                else records.Add(ReplayCodec.Record(type, payload));
            }
        }
        using var o = File.Create(file);
        o.Write(ReplayCodec.FileHeader());
        foreach (var r in records) o.Write(r);
    }

    /// <summary>
    /// Each name needs a case in both switches of the test below. Neither switch has a default, so
    /// a name missing from the second would pass without any assertion.
    /// </summary>
    public static TheoryData<string> Changes => new() { "input", "version", "format", "stage", "flipped byte", "cut" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_replay_is_refused_with_the_frame_or_the_reason(string change)
    {
        using var dir = new TempFolder();
        var played = PlaySession(dir.Path, seed: 3, frames: 1800);
        var file = Path.Combine(dir.Path, "runs", played.PlayId + ".replay");
        string? assets = null;
        // Frame of the moved key release, or -1 while none has been found. It also makes the edit
        // happen once, although the callback runs for every block.
        long changedFrame = -1;
        switch (change)
        {
            case "input":
                // the first key let go two frames later: a longer charge
                Rewrite(file, frames: (first, list) =>
                {
                    if (changedFrame >= 0) return;
                    // Stops two short of the block's end so that list[i + 2] exists. A release in
                    // a block's last two frames is passed over for a later one.
                    for (var i = 0; i < list.Count - 2; i++)
                    {
                        var up = Array.FindIndex(list[i].Events, e => e.Kind == InputKind.KeyUp && e.Key == Key.Space);
                        if (up < 0) continue;
                        var moved = list[i].Events[up];
                        // Takes the release out of frame i and adds it behind the events of frame
                        // i + 2. A key let go at frame 400 is now let go at 402, and changedFrame
                        // is 400.
                        list[i] = list[i] with { Events = list[i].Events.Where((_, k) => k != up).ToArray() };
                        list[i + 2] = list[i + 2] with { Events = list[i + 2].Events.Append(moved).ToArray() };
                        changedFrame = first + i;
                        return;
                    }
                });
                Assert.True(changedFrame >= 0, "the script let go of no key");
                break;
            case "version":
                Rewrite(file, start: s => { s.GameVersion = "0.9.1"; return s; });
                break;
            case "format":
                var bytes = File.ReadAllBytes(file);
                // Overwrites the header byte that the reader is expected to report as the format
                // number, hence "format 7" below.
                bytes[8] = 7;
                File.WriteAllBytes(file, bytes);
                break;
            case "stage":
                // Works on a copy, since the shipped assets are shared with the other tests. The
                // added line is just a comment to the stage, which shows that the file's content
                // is compared and not its meaning.
                assets = Path.Combine(dir.Path, "assets");
                CopyFolder(AppInfo.DefaultAssetsPath(), assets);
                File.AppendAllText(Path.Combine(assets, "Stage", "stage.txt"), "\n; one more comment\n");
                break;
            case "flipped byte":
                var b = File.ReadAllBytes(file);
                // Flips a single bit in the middle of the file and leaves the checksums as they
                // were, unlike Rewrite, which makes new ones.
                b[b.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, b);
                break;
            case "cut":
                // Seven bytes are the four of the last record's checksum and three before them, so
                // the file ends inside a record.
                using (var f = File.OpenWrite(file)) f.SetLength(f.Length - 7);
                break;
        }
        var result = Verify(file, assets);
        switch (change)
        {
            case "input":
                Assert.True(result.Code == 1, result.LastLine);
                Assert.StartsWith("differs", result.LastLine);
                var at = Assert.Single(result.Sessions).DiffersAtFrame;
                Assert.NotNull(at);
                // The change shows at a state check, not at the changed frame itself, so a range
                // is accepted: not before the edit, and at most twenty check intervals after it.
                Assert.InRange(at!.Value, changedFrame, changedFrame + ReplayCodec.CheckEvery * 20);
                break;
            case "version":
                Assert.Equal((2, true), (result.Code, result.LastLine.Contains("recorded by HopTower 0.9.1")));
                break;
            case "format":
                Assert.Equal((2, true), (result.Code, result.LastLine.Contains("format 7")));
                break;
            case "stage":
                Assert.Equal((2, true), (result.Code, result.LastLine.Contains("stage files differ")));
                break;
            case "flipped byte":
                Assert.True(result.Code == 2, result.LastLine);
                Assert.Contains("checksum", result.LastLine);
                break;
            case "cut":
                Assert.True(result.Code == 2, result.LastLine);
                Assert.Contains("cut", result.LastLine);
                break;
        }
    }

    /// <summary>
    /// Maps each path by replacing the prefix: a/Assets/Stage/stage.txt with target t/assets
    /// becomes t/assets/Stage/stage.txt. Folders are made first because File.Copy does not create
    /// them. The target must be new, as File.Copy throws on a file that exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>
    /// Gives a number in the codec's own variable-length form, so that forged records can state any
    /// count or length.
    /// </summary>
    private static byte[] Var(ulong v)
    {
        var m = new MemoryStream();
        ReplayCodec.WriteVar(m, v);
        return m.ToArray();
    }

    /// <summary>
    /// A session start with the right version and stage hash. The verifier accepts it and goes on
    /// to the forged block behind it, which is the part under test.
    /// </summary>
    private static byte[] Start()
    {
        var s = new ReplayStart { GameVersion = new AppInfo { DataPath = "", AssetsPath = "" }.Version, StageHash = ReplayStart.HashStageFiles(AppInfo.DefaultAssetsPath()), Scene = GameScenes.Stage };
        return s.ToRecord();
    }

    /// <summary>A whole record's payload: without its type, length and checksum.</summary>
    private static byte[] Payload(byte[] record)
    {
        var r = new SpanReader(record.AsSpan(1));
        var n = (int)r.Var();
        // Counts from the end, so the width of the length field does not matter. With one type
        // byte, one length byte, 10 payload bytes and 4 of checksum the record has 16 bytes, and
        // the slice is 2..12.
        return record[(record.Length - 4 - n)..^4];
    }

    public static TheoryData<string> Hostile => new()
    {
        "empty", "garbage", "huge record", "huge file", "absurd frame count", "absurd event count", "unpacks larger than it says", "rows without end", "a pipe",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_within_bounded_memory(string kind)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "hostile.replay");
        var header = ReplayCodec.FileHeader();
        // Builds a frames record by hand. The frame count and the unpacked length are whatever the
        // caller claims, independent of the body, while Record still frames it properly; the false
        // number is then the reason for refusal.
        byte[] Block(long first, ulong frames, byte[] body, ulong? bodyLength = null)
        {
            var p = new MemoryStream();
            p.Write(Var((ulong)first));
            p.Write(Var(frames));
            p.Write(Var(0));
            p.Write(Var(bodyLength ?? (ulong)body.Length));
            // The inner using ends the deflate stream before p.ToArray, because its last bytes are
            // written on closing; leaveOpen keeps p usable after that.
            using (var z = new DeflateStream(p, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
            return ReplayCodec.Record(ReplayCodec.FramesRecord, p.ToArray());
        }
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            // Needs the mkfifo command, so this case runs on Unix-like systems.
            case "a pipe":
                // opening it to read would wait for a writer for ever
                using (var mk = System.Diagnostics.Process.Start("mkfifo", file)) mk.WaitForExit();
                break;
            case "garbage":
                var g = new byte[1 << 20];
                new Random(4).NextBytes(g);
                File.WriteAllBytes(file, g);
                break;
            case "huge record":
                // Claims a payload of 2^40 bytes with three present. The length has to be refused
                // before a buffer of that size is asked for.
                File.WriteAllBytes(file, [.. header, ReplayCodec.FramesRecord, .. Var(1UL << 40), 1, 2, 3]);
                break;
            case "huge file":
                using (var f = File.Create(file))
                {
                    f.Write(header);
                    f.SetLength(ReplayReader.MaxFileBytes + 1); // sparse: nothing is written
                }
                break;
            case "absurd frame count":
                File.WriteAllBytes(file, [.. header, .. Start(), .. Block(0, 1UL << 40, [20, 0])]);
                break;
            case "absurd event count":
                File.WriteAllBytes(file, [.. header, .. Start(), .. Block(0, 1, [20 | 0x80, .. Var(1UL << 30)])]);
                break;
            case "unpacks larger than it says":
                // Zeros deflate to a small fraction of their size, so a small record unpacks to
                // three times the record limit while claiming 2 bytes. Unpacking has to stop at a
                // bound, not at the end of the data.
                File.WriteAllBytes(file, [.. header, .. Start(), .. Block(0, 1, new byte[ReplayCodec.MaxRecordBytes * 3], 2)]);
                break;
            case "rows without end":
                // a session's start whose last count (the bytes of its racing options) is absurd
                var payload = Payload(Start());
                // Drops the payload's last byte, the count 0 in one byte, and puts 2^63 - 1 in its
                // place. That still fits a signed long, so it does not show up as a negative
                // number.
                File.WriteAllBytes(file, [.. header, .. ReplayCodec.Record(ReplayCodec.SessionStartRecord, [.. payload[..^1], .. Var(ulong.MaxValue >> 1)])]);
                break;
        }
        // Measured after the file is built, so the forging itself is not counted. The counter adds
        // up all that this thread allocates, including what is collected again, and the limit is
        // 64 MB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Verify(file);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(result.Code == 2, $"{kind}: {result.LastLine}");
        Assert.StartsWith("cannot", result.LastLine);
        Assert.True(allocated < 64L << 20, $"{kind}: reading it took {allocated >> 20} MB");
    }

    [Fact]
    public void A_torn_tail_is_cut_when_the_next_session_appends_and_the_file_verifies_again()
    {
        using var dir = new TempFolder();
        var first = PlaySession(dir.Path, seed: 5, frames: 900);
        var file = Path.Combine(dir.Path, "runs", first.PlayId + ".replay");
        // a crash in the middle of a write: half a block at the end
        var half = ReplayCodec.BlockRecord(900, 2, [], [20, 0, 20, 0]);
        using (var f = new FileStream(file, FileMode.Append)) f.Write(half.AsSpan(0, half.Length / 2));
        Assert.Equal(2, Verify(file).Code);
        // Same folder, so the session continues the run and its recorder opens the torn file. Two
        // verified sessions below show that the cut took the torn block and nothing of the first
        // session.
        PlaySession(dir.Path, seed: 6, frames: 900);
        var result = Verify(file);
        Assert.True(result.Code == 0, result.LastLine);
        Assert.Equal(2, result.Sessions.Count);
    }
}

/// <summary>
/// Covers what the recorder does when the path it needs already holds something that is not a
/// replay.
/// </summary>
public class ReplayFileTests
{
    [Fact]
    public void A_file_in_the_replays_place_that_is_not_one_is_kept_aside_and_a_new_replay_begins()
    {
        using var dir = new TempFolder();
        var runs = Path.Combine(dir.Path, "runs");
        Directory.CreateDirectory(runs);
        var stranger = "not a replay at all\n"u8.ToArray();
        // The first run of a fresh save gets play id 1, so this is the very path the recorder will
        // want.
        File.WriteAllBytes(Path.Combine(runs, "1.replay"), stranger);
        Log.ToConsole = false;
        var loop = new GameLoop(new AppInfo { DataPath = dir.Path, AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = "en" });
        GameScenes.Register(loop);
        var recorder = new ReplayRecorder(loop, () => 7);
        loop.LoadSceneNow(GameScenes.Stage);
        loop.RunFrames(700);
        loop.Shutdown();
        recorder.Dispose();
        DB.Release();
        SaveBackup.Wait();
        var aside = Assert.Single(Directory.GetFiles(runs, "1.replay.damaged-*"));
        // The stranger's bytes must survive unchanged under the new name; the recorder may move
        // the file away but not write into it.
        Assert.Equal(stranger, File.ReadAllBytes(aside));
        var result = ReplayVerifier.Verify(Path.Combine(runs, "1.replay"), AppInfo.DefaultAssetsPath(), loop.App.Version, TextWriter.Null);
        Assert.True(result.Code == 0, result.LastLine);
    }
}

/// <summary>A temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests apart. System.IO.Path is written in full because
    /// inside this class Path means the property.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hoptower-replay-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind. An exception from here would fail a good
        // test, or hide the assertion that made a test leave its using block.
        try { Directory.Delete(Path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
