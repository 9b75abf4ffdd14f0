/*
 * Carries the two ends of a recorded play session into records and back, and folds the simulated
 * state into one number that can be compared. At the start, ReplayStart.Capture copies what the
 * simulation depends on out of the loop, the database and the racing files; ToRecord packs it,
 * Read unpacks it, and RestoreSave puts the files and rows back where the stage will read them. At
 * the end, ReplayEnd.Capture takes the player's result along with StateCheck.Of, and SameAs
 * compares two such ends. The payloads hold no field names, so each Read must take the fields in
 * exactly the order and encoding its ToRecord wrote them.
 */
using System.Numerics;
using System.Security.Cryptography;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Stage;

namespace HopTower.Replays;

/// <summary>How a play session was played: marks a racer reads beside its time.</summary>
[Flags]
public enum ReplayMarks : byte
{
    /// <summary>
    /// The values are bits in the one byte both records store, so a session with both marks holds 1
    /// | 2 = 3. A new mark needs a free bit, and renumbering would change what existing replays
    /// say.
    /// </summary>
    None = 0,
    /// <summary>Played as practice: not a run's time.</summary>
    Practice = 1,
    /// <summary>An assist (slower game, flight preview) was on at some moment.</summary>
    Assisted = 2,
}

/// <summary>
/// Everything a play session's simulation starts from: the version and stage files it ran
/// on, the random seed, the loop's clock, the key bindings and what was held, and the rows
/// of the save the stage reads when it loads (settings, the open run, the landing, the
/// tombstones, the lines already heard, the key counters).
/// </summary>
public sealed class ReplayStart
{
    public string GameVersion = "";
    /// <summary>
    /// 32 bytes is the length of a SHA-256 hash. Capture replaces this with the recorder's own
    /// array, which its later sessions share, so it must not be changed in place.
    /// </summary>
    public byte[] StageHash = new byte[32];
    /// <summary>
    /// Capture leaves this 0, because the run's number is not known before the stage has loaded.
    /// The recorder fills it in just before it calls ToRecord; for a practice it stays 0.
    /// </summary>
    public int PlayId;
    /// <summary>
    /// Capture sets only Practice here. Marks made during play are kept by the recorder and joined
    /// with these in the session's end record.
    /// </summary>
    public ReplayMarks Marks;
    public string Scene = "";
    public int Seed;
    public double Now;
    public long FrameCount;
    public string Language = "en";
    /// <summary>When the session began (UTC ticks); shown, never simulated.</summary>
    public long StartedUtc;
    public string[] KeyLines = [];
    /// <summary>
    /// Frames carry input events, so a key that went down before the first recorded frame has no
    /// press among them; it has to be known from here.
    /// </summary>
    public HeldInput Held = new([], [], Vector2.Zero, false, Vector2.Zero);
    /// <summary>False: there was no save yet (the stage installs it).</summary>
    public bool HasSave;
    public List<GameSet> Settings = new();
    /// <summary>
    /// Only runs not yet cleared. The last in the list is taken as the one whose racing file is
    /// carried, in Capture and RestoreSave alike.
    /// </summary>
    public List<PlayerRecord> OpenRuns = new();
    public List<StageGameRecord> Positions = new();
    public List<StageCemetryRecord> Tombs = new();
    public List<NPCScriptCheckPoint> CheckPoints = new();
    /// <summary>
    /// SQLite's own counters: for each table with AUTOINCREMENT keys, the largest key given so far,
    /// deleted rows included.
    /// </summary>
    public List<(string Table, long Seq)> Sequences = new();
    /// <summary>The open run's racing file (its exact clock), as the stage reads it at a continuation; empty when it has none.</summary>
    public byte[] RacingFile = [];
    /// <summary>The racing options file (what the stage's racing pieces read when they start); empty when there is none.</summary>
    public byte[] RaceOptionsFile = [];
    /// <summary>A practice: the act and the spot it begins at (act 0: the run itself).</summary>
    public int PracticeAct;
    /// <summary>
    /// Has a meaning only when PracticeAct is above 0; it is written and read in either case.
    /// </summary>
    public Vector2 PracticeSpot;
    /// <summary>
    /// 1 MiB, for the racing file and the options file alike. Capture and Read use the same limit,
    /// so a file accepted at recording is not refused for its size at reading.
    /// </summary>
    public const int MaxRacingFile = 1 << 20;
    public const int MaxStageFile = 16 << 20;

    /// <summary>The stage's files as one hash: the stage map and the townsfolk's lines.</summary>
    public static byte[] HashStageFiles(string assetsPath)
    {
        // One running hash takes both resources, so their order in the array below is part of the
        // result.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var resource in new[] { ResourceNames.Stage, ResourceNames.NpcScript })
        {
            var file = Resources.Find(assetsPath, resource);
            // The name goes in ahead of the content, so the same bytes under the other resource
            // give another hash.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(resource + "\n"));
            // A missing file still leaves its name in the hash, and so differs from one that is
            // there but gives the "unreadable" text.
            if (file is null) continue;
            // one that cannot be read (or is no plain file) the stage reports and plays without;
            // the replay says the files were not the packaged ones
            sha.AppendData(HopTower.Storage.BoundedFile.Read(file, MaxStageFile, out _) ?? "unreadable"u8.ToArray());
        }
        return sha.GetHashAndReset();
    }

    /// <summary>Takes the start of a session from the loop and the save, as the stage is about to load.</summary>
    public static ReplayStart Capture(GameLoop loop, string scene, int seed, byte[] stageHash)
    {
        // The clock and the held input are read before the stage is built, as they are the values
        // its first frame starts from. If anything here throws, the recorder logs it and this
        // session is not recorded.
        var s = new ReplayStart
        {
            GameVersion = loop.App.Version,
            StageHash = stageHash,
            Scene = scene,
            Seed = seed,
            Now = loop.Time.Now,
            FrameCount = loop.Time.FrameCount,
            Language = loop.App.SystemLanguage,
            StartedUtc = DateTime.UtcNow.Ticks,
            KeyLines = loop.Input.Bindings.KeyLines().ToArray(),
            Held = loop.Input.Held(),
        };
        // The request is only read here, not taken: the stage's own code can still find it.
        if (Practice.Requested is { } practice)
        {
            s.PracticeAct = practice.Act;
            s.PracticeSpot = practice.Spot;
            s.Marks |= ReplayMarks.Practice;
        }
        // only a regular file, and no more than a record holds (a pipe there would hang the read)
        s.RaceOptionsFile = HopTower.Storage.BoundedFile.Read(RaceFiles.OptionsPath, MaxRacingFile, out _) ?? [];
        // With no database HasSave stays false and the lists stay empty, but the practice and the
        // options file gathered above are still kept.
        if (!File.Exists(DB.DatabasePath)) return s;
        DB.Use(c =>
        {
            // A database without the settings table counts as no save at all, and its other tables
            // are not looked at. Past this point each table is tested by itself, and a missing one
            // just leaves its list empty.
            if (!DB.HasTable(c, nameof(GameSet))) return;
            s.HasSave = true;
            s.Settings = c.Query<GameSet>("SELECT * FROM GameSet");
            if (DB.HasTable(c, nameof(PlayerRecord))) s.OpenRuns = c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0");
            if (DB.HasTable(c, nameof(StageGameRecord))) s.Positions = c.Query<StageGameRecord>("SELECT * FROM StageGameRecord");
            if (DB.HasTable(c, nameof(StageCemetryRecord))) s.Tombs = c.Query<StageCemetryRecord>("SELECT * FROM StageCemetryRecord");
            if (DB.HasTable(c, nameof(NPCScriptCheckPoint))) s.CheckPoints = c.Query<NPCScriptCheckPoint>("SELECT * FROM NPCScriptCheckPoint");
            // The racing file is found by the last open run's number: with runs 3 and 7 in the
            // list, in that order, it is the file of run 7.
            if (s.OpenRuns.Count > 0)
            {
                // only a regular file, and no more than a record holds (a pipe there would hang the read)
                var racing = HopTower.Storage.BoundedFile.Read(RaceFiles.SplitsPath(s.OpenRuns[^1].PlayId), MaxRacingFile, out _);
                // A null leaves the empty array, which RestoreSave takes as no file to write.
                if (racing is not null) s.RacingFile = racing;
            }
            // SQLite makes this table only once a table with AUTOINCREMENT exists, so a query
            // without the test could fail.
            if (DB.HasTable(c, "sqlite_sequence"))
                s.Sequences = c.Query<SequenceRow>("SELECT name AS Name, seq AS Seq FROM sqlite_sequence").Select(static r => (r.Name ?? "", r.Seq)).ToList();
        });
        return s;
    }

    /// <summary>
    /// Gives the query named, settable properties to fill, which the aliases in the SELECT match;
    /// the rows are then turned into the tuples of Sequences.
    /// </summary>
    private sealed class SequenceRow
    {
        public string? Name { get; set; }
        public long Seq { get; set; }
    }

    /// <summary>Writes the save rows into the (fresh) save of the current loop's data folder.</summary>
    public void RestoreSave()
    {
        // Set in both cases: for act 0 the null also clears a request left from before, which
        // would otherwise turn a run's replay into a practice.
        Practice.Requested = PracticeAct > 0 ? new PracticeStart(PracticeAct, PracticeSpot) : null;
        // An empty array writes nothing and deletes nothing, so an options file already in the
        // folder would stay and be read; hence the need for a fresh folder.
        if (RaceOptionsFile.Length > 0) File.WriteAllBytes(RaceFiles.OptionsPath, RaceOptionsFile);
        if (OpenRuns.Count > 0 && RacingFile.Length > 0)
        {
            var path = RaceFiles.SplitsPath(OpenRuns[^1].PlayId);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, RacingFile);
        }
        // The practice and the files come before this return because a session without a save can
        // have them too. The stage then installs the save itself, as it did when it was played.
        if (!HasSave) return;
        Install.WriteMarker();
        DB.Use(c =>
        {
            Install.CreateSave(c);
            // One transaction for all the rows: if one insert fails, none of them stay.
            c.RunInTransaction(() =>
            {
                // Emptied first so that the captured settings are the only ones, whatever
                // CreateSave has put there.
                c.Execute("DELETE FROM GameSet");
                foreach (var r in Settings) c.Insert(r);
                // Runs come back under their own numbers, since PlayId also names the racing file
                // written above.
                foreach (var r in OpenRuns) c.InsertWithKey(r);
                foreach (var r in Positions) c.InsertWithKey(r);
                foreach (var r in Tombs) c.InsertWithKey(r);
                foreach (var r in CheckPoints) c.Insert(r);
                // the numbers the next rows get, as in the played save
                foreach (var (table, seq) in Sequences)
                {
                    // The names come from the replay file, so only the counters of the three
                    // tables filled with their keys above are restored; others are passed over.
                    if (table is not (nameof(PlayerRecord) or nameof(StageGameRecord) or nameof(StageCemetryRecord))) continue;
                    // The inserts above have already moved the counter, and the table does not
                    // stop a second row of the same name, so the old row goes first. Example: runs
                    // up to 12 were played and only run 9 is open. Inserting 9 leaves the counter
                    // at 9 and the next run would be 10; with 12 put back it is 13, as in the
                    // played save.
                    c.Execute("DELETE FROM sqlite_sequence WHERE name=?", table);
                    c.Execute("INSERT INTO sqlite_sequence (name, seq) VALUES (?, ?)", table, seq);
                }
            });
        });
    }

    // ---- the record ----

    public byte[] ToRecord()
    {
        // 512 is only the starting capacity; the stream grows as needed.
        var m = new MemoryStream(512);
        ReplayCodec.WriteString(m, GameVersion);
        ReplayCodec.WriteBytes(m, StageHash);
        ReplayCodec.WriteVarSigned(m, PlayId);
        m.WriteByte((byte)Marks);
        ReplayCodec.WriteString(m, Scene);
        ReplayCodec.WriteVarSigned(m, Seed);
        ReplayCodec.WriteDouble(m, Now);
        ReplayCodec.WriteVarSigned(m, FrameCount);
        ReplayCodec.WriteString(m, Language);
        ReplayCodec.WriteVarSigned(m, StartedUtc);
        // Each list is written as its count and then its items, as Read needs the count to know
        // where the next field begins.
        ReplayCodec.WriteVar(m, (ulong)KeyLines.Length);
        foreach (var l in KeyLines) ReplayCodec.WriteString(m, l);
        ReplayCodec.WriteVar(m, (ulong)Held.Keys.Length);
        // Keys, and pad buttons below, are stored by their enum numbers, so renumbering those
        // enums would change what existing replays mean.
        foreach (var k in Held.Keys) ReplayCodec.WriteVar(m, (ulong)(int)k);
        ReplayCodec.WriteVar(m, (ulong)Held.Buttons.Length);
        foreach (var b in Held.Buttons) ReplayCodec.WriteVar(m, (ulong)(int)b);
        ReplayCodec.WriteFloat(m, Held.Stick.X);
        ReplayCodec.WriteFloat(m, Held.Stick.Y);
        m.WriteByte(Held.PointerHeld ? (byte)1 : (byte)0);
        ReplayCodec.WriteFloat(m, Held.PointerPosition.X);
        ReplayCodec.WriteFloat(m, Held.PointerPosition.Y);
        m.WriteByte(HasSave ? (byte)1 : (byte)0);
        ReplayCodec.WriteVar(m, (ulong)Settings.Count);
        foreach (var r in Settings)
        {
            ReplayCodec.WriteFloat(m, r.Sound);
            ReplayCodec.WriteVarSigned(m, r.GoogleSign);
            ReplayCodec.WriteString(m, r.GoogleId);
            ReplayCodec.WriteString(m, r.Name);
            ReplayCodec.WriteString(m, r.Version);
            ReplayCodec.WriteString(m, r.Language);
        }
        ReplayCodec.WriteVar(m, (ulong)OpenRuns.Count);
        foreach (var r in OpenRuns)
        {
            ReplayCodec.WriteVarSigned(m, r.PlayId);
            ReplayCodec.WriteVarSigned(m, r.ReplayCount);
            ReplayCodec.WriteVarSigned(m, r.PlayTime);
            ReplayCodec.WriteVarSigned(m, r.JumpCount);
            ReplayCodec.WriteVarSigned(m, r.CemeteryCount);
            ReplayCodec.WriteString(m, r.LastPlayTime);
            ReplayCodec.WriteString(m, r.ClearDateTime);
            ReplayCodec.WriteVarSigned(m, r.IsClear);
        }
        ReplayCodec.WriteVar(m, (ulong)Positions.Count);
        foreach (var r in Positions)
        {
            ReplayCodec.WriteVarSigned(m, r.GamerId);
            ReplayCodec.WriteString(m, r.Name);
            ReplayCodec.WriteFloat(m, r.PositionX);
            ReplayCodec.WriteFloat(m, r.PositionY);
            ReplayCodec.WriteVarSigned(m, r.ActId);
        }
        ReplayCodec.WriteVar(m, (ulong)Tombs.Count);
        foreach (var r in Tombs)
        {
            ReplayCodec.WriteVarSigned(m, r.CemetryId);
            ReplayCodec.WriteVarSigned(m, r.GamerId);
            ReplayCodec.WriteString(m, r.Name);
            ReplayCodec.WriteFloat(m, r.PositionX);
            ReplayCodec.WriteFloat(m, r.PositionY);
            ReplayCodec.WriteVarSigned(m, r.ActId);
        }
        ReplayCodec.WriteVar(m, (ulong)CheckPoints.Count);
        foreach (var r in CheckPoints)
        {
            ReplayCodec.WriteString(m, r.Id);
            ReplayCodec.WriteVarSigned(m, r.IsOnce);
        }
        ReplayCodec.WriteVar(m, (ulong)Sequences.Count);
        foreach (var (table, seq) in Sequences)
        {
            ReplayCodec.WriteString(m, table);
            ReplayCodec.WriteVarSigned(m, seq);
        }
        ReplayCodec.WriteBytes(m, RacingFile);
        ReplayCodec.WriteBytes(m, RaceOptionsFile);
        ReplayCodec.WriteVarSigned(m, PracticeAct);
        ReplayCodec.WriteFloat(m, PracticeSpot.X);
        ReplayCodec.WriteFloat(m, PracticeSpot.Y);
        // Record puts the payload into the form ReplayReader.Next takes apart: type byte, length,
        // payload, checksum.
        return ReplayCodec.Record(ReplayCodec.SessionStartRecord, m.ToArray());
    }

    /// <summary>
    /// Takes a payload as ReplayReader.Next returns it, without type and checksum. The checksum
    /// only shows that the bytes are as written, so values that make no sense are still refused
    /// here with a ReplayFormatException.
    /// </summary>
    public static ReplayStart Read(ReadOnlySpan<byte> payload)
    {
        var r = new SpanReader(payload);
        // C# runs an initializer's assignments in the order they are written, so the order of
        // these lines is the order of the bytes. Swapping two of the same kind, such as PositionX
        // and PositionY further down, would compile and quietly swap the values.
        var s = new ReplayStart
        {
            GameVersion = r.String() ?? "",
            StageHash = r.Bytes(64),
            PlayId = r.Signed32(),
            Marks = (ReplayMarks)r.Byte(),
            Scene = r.String() ?? "",
            Seed = r.Signed32(),
            Now = r.Double(),
            FrameCount = r.VarSigned(),
            Language = r.String() ?? "en",
            StartedUtc = r.VarSigned(),
        };
        // NaN needs the IsFinite test, because NaN < 0 is false and would pass the second one.
        if (!double.IsFinite(s.Now) || s.Now < 0 || s.FrameCount < 0) throw new ReplayFormatException("the session's clock makes no sense");
        s.KeyLines = new string[r.Count(1000, "key lines")];
        for (var i = 0; i < s.KeyLines.Length; i++) s.KeyLines[i] = r.String() ?? "";
        var keys = new Key[r.Count(1000, "held keys")];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = (Key)r.Count(1 << 16, "key");
            // A cast to an enum accepts any number, so one that names no key has to be caught
            // here.
            if (!Enum.IsDefined(keys[i])) throw new ReplayFormatException($"key {(int)keys[i]} is unknown");
        }
        var buttons = new PadButton[r.Count(1000, "held buttons")];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = (PadButton)r.Count(1 << 16, "pad button");
            if (!Enum.IsDefined(buttons[i])) throw new ReplayFormatException($"pad button {(int)buttons[i]} is unknown");
        }
        // Arguments are evaluated from left to right, so X is read before Y, as it was written.
        var stick = new Vector2(r.Float(), r.Float());
        var pointerHeld = r.Byte() != 0;
        var pointer = new Vector2(r.Float(), r.Float());
        s.Held = new HeldInput(keys, buttons, stick, pointerHeld, pointer);
        s.HasSave = r.Byte() != 0;
        var n = r.Count(ReplayCodec.MaxRows, "settings rows");
        for (var i = 0; i < n; i++)
            s.Settings.Add(new GameSet { Sound = r.Float(), GoogleSign = r.Signed32(), GoogleId = r.String(), Name = r.String(), Version = r.String(), Language = r.String() });
        n = r.Count(ReplayCodec.MaxRows, "open runs");
        for (var i = 0; i < n; i++)
            s.OpenRuns.Add(new PlayerRecord
            {
                PlayId = r.Signed32(), ReplayCount = r.Signed32(), PlayTime = r.Signed32(), JumpCount = r.Signed32(),
                CemeteryCount = r.Signed32(), LastPlayTime = r.String(), ClearDateTime = r.String(), IsClear = r.Signed32(),
            });
        n = r.Count(ReplayCodec.MaxRows, "positions");
        for (var i = 0; i < n; i++)
            s.Positions.Add(new StageGameRecord { GamerId = r.Signed32(), Name = r.String(), PositionX = r.Float(), PositionY = r.Float(), ActId = r.Signed32() });
        n = r.Count(ReplayCodec.MaxRows, "tombstones");
        for (var i = 0; i < n; i++)
            s.Tombs.Add(new StageCemetryRecord { CemetryId = r.Signed32(), GamerId = r.Signed32(), Name = r.String(), PositionX = r.Float(), PositionY = r.Float(), ActId = r.Signed32() });
        n = r.Count(ReplayCodec.MaxRows, "lines heard");
        for (var i = 0; i < n; i++) s.CheckPoints.Add(new NPCScriptCheckPoint { Id = r.String(), IsOnce = r.Signed32() });
        n = r.Count(100, "key counters");
        for (var i = 0; i < n; i++) s.Sequences.Add((r.String() ?? "", r.VarSigned()));
        s.RacingFile = r.Bytes(MaxRacingFile);
        s.RaceOptionsFile = r.Bytes(MaxRacingFile);
        s.PracticeAct = r.Signed32();
        s.PracticeSpot = new Vector2(r.Float(), r.Float());
        // 0 stands for the run itself and 1 to 10 for a practice; -1 or 11 is refused before
        // RestoreSave could ask for it.
        if (s.PracticeAct is < 0 or > 10) throw new ReplayFormatException($"a practice of act {s.PracticeAct}");
        // Bytes left over mean that writer and reader disagree about the layout. A field added to
        // ToRecord alone ends up here, so the two methods must change together.
        if (!r.AtEnd) throw new ReplayFormatException("a session's start holds more than it should");
        return s;
    }
}

/// <summary>Where a play session ended: the frames it ran and the player's state, bit for bit.</summary>
public sealed record ReplayEnd(
    long Frames, string How, bool HasPlayer, float X, float Y, float VelocityX, float VelocityY,
    int Jumps, int Falls, float PlayTime, int Act, bool Cleared, uint Check, ReplayMarks Marks,
    long PlayTicks = 0, long RaceTicks = 0, long PlayFrames = 0)
{
    /// <summary>
    /// These words are stored in the end record and compared by SameAs, so changing one makes new
    /// ends differ from those already recorded.
    /// </summary>
    public const string ByScene = "scene";
    public const string ByQuit = "quit";

    /// <summary>
    /// Must run while the stage's objects are still there, which is why the recorder calls it as
    /// the next scene starts to load or at the quit.
    /// </summary>
    public static ReplayEnd Capture(GameLoop loop, long frames, string how, ReplayMarks marks)
    {
        var player = StageManager.Find(loop)?.playerScript;
        var cleared = loop.FindBehaviour<ClearZone>(includeInactive: true)?.isCleared ?? false;
        // The pattern is false when there is no recorder or it has no splits. An assist found here
        // is added to the marks passed in, never taken away.
        if (loop.FindBehaviour<RaceRecorder>(includeInactive: true)?.splits is { Assisted: true }) marks |= ReplayMarks.Assisted;
        // Without a living player the numbers are all 0 and HasPlayer is false, which tells this
        // apart from a player standing still at the origin. The goal and the state check are taken
        // all the same.
        if (player is null || player.Object.IsDestroyed)
            return new ReplayEnd(frames, how, false, 0, 0, 0, 0, 0, 0, 0, 0, cleared, StateCheck.Of(loop), marks);
        var body = player.Object.Get<Body>();
        // The body's place comes first and the object's own is used only when it has no body.
        // Velocity is read only from a body in the world and is zero otherwise.
        var p = body?.Position ?? player.Object.Position2;
        var v = body is { IsInWorld: true } ? body.Velocity : Vector2.Zero;
        return new ReplayEnd(frames, how, true, p.X, p.Y, v.X, v.Y, player.jumpCount, player.cemeteryCount,
                             player.playTime, player.actId, cleared, StateCheck.Of(loop), marks, player.playTicks, player.raceTicks, player.playFrames);
    }

    public byte[] ToRecord()
    {
        var m = new MemoryStream(64);
        ReplayCodec.WriteVar(m, (ulong)Frames);
        ReplayCodec.WriteString(m, How);
        m.WriteByte(HasPlayer ? (byte)1 : (byte)0);
        ReplayCodec.WriteFloat(m, X);
        ReplayCodec.WriteFloat(m, Y);
        ReplayCodec.WriteFloat(m, VelocityX);
        ReplayCodec.WriteFloat(m, VelocityY);
        ReplayCodec.WriteVarSigned(m, Jumps);
        ReplayCodec.WriteVarSigned(m, Falls);
        ReplayCodec.WriteFloat(m, PlayTime);
        ReplayCodec.WriteVarSigned(m, Act);
        m.WriteByte(Cleared ? (byte)1 : (byte)0);
        ReplayCodec.WriteVar(m, Check);
        // Stored for whoever reads the result; SameAs leaves the marks out, so two ends that
        // differ only in them count as the same.
        m.WriteByte((byte)Marks);
        ReplayCodec.WriteVarSigned(m, PlayTicks);
        ReplayCodec.WriteVarSigned(m, RaceTicks);
        ReplayCodec.WriteVarSigned(m, PlayFrames);
        return ReplayCodec.Record(ReplayCodec.SessionEndRecord, m.ToArray());
    }

    public static ReplayEnd Read(ReadOnlySpan<byte> payload)
    {
        var r = new SpanReader(payload);
        // The arguments are evaluated from left to right, so the order of the record's parameters
        // is the order of the bytes; moving a parameter means moving its write in ToRecord too.
        var e = new ReplayEnd(r.Long(), r.String() ?? "", r.Byte() != 0, r.Float(), r.Float(), r.Float(), r.Float(),
                              r.Signed32(), r.Signed32(), r.Float(), r.Signed32(), r.Byte() != 0, (uint)r.Var(), (ReplayMarks)r.Byte(),
                              r.VarSigned(), r.VarSigned(), r.VarSigned());
        if (!r.AtEnd) throw new ReplayFormatException("a session's end holds more than it should");
        return e;
    }

    /// <summary>Bit for bit: the floats by their bits.</summary>
    public bool SameAs(ReplayEnd o) =>
        Frames == o.Frames && How == o.How && HasPlayer == o.HasPlayer && Bits(X) == Bits(o.X) && Bits(Y) == Bits(o.Y) &&
        Bits(VelocityX) == Bits(o.VelocityX) && Bits(VelocityY) == Bits(o.VelocityY) && Jumps == o.Jumps && Falls == o.Falls &&
        Bits(PlayTime) == Bits(o.PlayTime) && Act == o.Act && Cleared == o.Cleared && Check == o.Check &&
        PlayTicks == o.PlayTicks && RaceTicks == o.RaceTicks && PlayFrames == o.PlayFrames;

    /// <summary>
    /// Comparing bits is stricter than == on floats: 0 and -0 differ, while a NaN equals another
    /// with the same bits.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// RaceTicks is shown in seconds by dividing by 60000, so 90000 gives 1.50000. The hex bits
    /// tell apart floats that look the same once rounded.
    /// </summary>
    public override string ToString() =>
        FormattableString.Invariant($"{Frames} frames, game time {PlayTime:0.000} s (exact {RaceTicks / 60000.0:0.00000} s, {PlayFrames} frames of play), {Jumps} jumps, {Falls} falls, at ({X:0.0000}, {Y:0.0000}) in act {Act}, goal {(Cleared ? "reached" : "not reached")}, bits {Bits(X):x8} {Bits(Y):x8} {Bits(PlayTime):x8} check {Check:x8}");
}

/// <summary>A check of the simulated state: every body's place and speed and the player's counters, bit for bit.</summary>
public static class StateCheck
{
    /// <summary>
    /// Folds the active objects into one number, in the order of the loop's list, so the same
    /// objects in another order give another result. The recorder takes it at intervals and at the
    /// session's end. A different number proves a different state, though not where it differs; an
    /// equal one makes the same state very likely.
    /// </summary>
    public static uint Of(GameLoop loop)
    {
        // The start value and the multiplier below are part of the replay's meaning: with either
        // changed, checks in existing replays no longer match. If nothing is mixed in, this value
        // comes back as it is, 811c9dc5 in hex.
        var h = 2166136261u;
        void Mix(int v)
        {
            unchecked
            {
                // Each step multiplies what came before, so the order of the calls counts as well
                // as their values. The product is meant to wrap at 32 bits, which unchecked allows
                // whatever the project's overflow setting.
                h = (h ^ (uint)v) * 16777619u;
            }
        }
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
        var objects = loop.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // Inactive objects are left out, so an object switched on or off at another moment
            // usually shows in the check even if it never moved.
            if (!o.ActiveInHierarchy) continue;
            if (o.Get<Body>() is { IsInWorld: true } body)
            {
                var p = body.Position;
                var v = body.Velocity;
                Mix(B(p.X));
                Mix(B(p.Y));
                Mix(B(v.X));
                Mix(B(v.Y));
            }
            // Tested apart from the body, so the counters count even while the player has no body
            // in the world.
            if (o.Get<Player>() is { } player)
            {
                Mix(player.jumpCount);
                Mix(player.cemeteryCount);
                Mix(B(player.playTime));
                Mix(player.actId);
            }
        }
        return h;
    }
}
