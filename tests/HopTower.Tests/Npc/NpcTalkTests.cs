/*
 * Plays NPC talk frame by frame and reads what the speech text shows. Each test builds an NpcScene
 * from table rows without a header, adds an NPC, activates it, which builds its line lists and
 * starts the solo talk, and then advances the loop. SetTouchTalk interrupts with a touch line and
 * leaves a check point row in the save. Those rows outlive an activation, and they decide which
 * once and condition lines may be said.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Npc;
using static HopTower.Tests.Npc.NpcScene;

namespace HopTower.Tests.Npc;

public class NpcTalkTests
{
    [Fact]
    public void A_solo_line_is_typed_a_character_a_step_held_three_seconds_then_cleared_for_three()
    {
        using var s = new NpcScene("s1,elder,안녕,Hello,solo,\n");
        var npc = s.AddNpc("elder");
        const float dt = 0.005f; // two frames per 0.01 s pause
        var seen = new List<string>();
        Activate(npc);
        // The first character is there before any frame has run, so this sample is index 0 and
        // index i is the text after i frames.
        seen.Add(Text(npc));
        for (var i = 0; i < 1300; i++)
        {
            s.Loop.Frame(dt);
            seen.Add(Text(npc));
        }
        // frame i is at i × 5 ms
        Assert.Equal(new[] { "H", "H", "He", "He", "Hel", "Hel", "Hell", "Hell", "Hello", "Hello", "Hello" }, seen.Take(11));
        Assert.Equal("Hello", seen[609]);   // 3.045 s: still held (typed by 0.04, paused to 0.05, held 3 s)
        Assert.Equal("", seen[610]);        // 3.05 s: cleared
        Assert.Equal("", seen[1209]);       // 6.045 s: silent
        Assert.Equal("H", seen[1210]);      // 6.05 s: the only solo line again, from its first character
        // H, He, Hel and Hell are the four stages before the whole word, so the second round types
        // every character again.
        Assert.Equal(4, seen.Skip(1210).TakeWhile(static t => t.Length < 5).Distinct().Count());
        Assert.Equal("Hello", npc.readingText);
    }

    [Fact]
    public void Two_solo_lines_never_repeat_the_second_but_may_repeat_the_first()
    {
        using var s = new NpcScene("s0,elder,영,A,solo,\ns1,elder,일,B,solo,\n");
        var npc = s.AddNpc("elder");
        // Shortens both the hold and the silence. With the usual three seconds each, the 60
        // simulated seconds would give about ten lines, too few to judge which pairs occur.
        npc.talkWaitTime = 0.02f;
        Activate(npc);
        var said = new List<string> { Text(npc) };
        var last = Text(npc);
        for (var i = 0; i < 6000; i++)
        {
            s.Loop.Frame(0.01f);
            var now = Text(npc);
            // A new line is counted when text appears after silence, which also catches a repeat
            // of the same letter.
            if (last == "" && now != "") said.Add(now);
            last = now;
        }
        Assert.True(said.Count > 500, $"only {said.Count} lines were said");
        var pairs = said.Zip(said.Skip(1), static (a, b) => a + b).ToHashSet();
        Assert.DoesNotContain("BB", pairs);
        Assert.Contains("AA", pairs);
        Assert.Contains("AB", pairs);
        Assert.Contains("BA", pairs);
    }

    [Fact]
    public void A_touch_cuts_the_solo_line_off_says_its_line_then_goes_back_to_solo_lines()
    {
        using var s = new NpcScene("s1,elder,혼잣말,Talking to myself,solo,\nt1,elder,만졌다,Touched,touch,\n");
        var npc = s.AddNpc("elder");
        Activate(npc);
        s.Loop.RunFrames(4, 0.01f);
        Assert.Equal("Talki", Text(npc));

        npc.SetTouchTalk();
        Assert.Equal("T", Text(npc));                     // the touch line from its first character, at once
        Assert.Null(DB.connect);                           // the save file is closed again
        Assert.True(npc.IsTouchTalking);
        s.Loop.RunFrames(6, 0.01f);
        Assert.Equal("Touched", Text(npc));               // the solo line did not come back in between
        // The touch line took 0.06 s to type and ends its hold at about 3.07 s, so it still stands
        // at 2.96 s and is gone at 3.16 s. The silence then lasts to about 6.07 s, between the
        // checks at 6.01 s and 6.11 s.
        s.Run(2.9f, 0.01f);
        Assert.Equal("Touched", Text(npc));
        s.Run(0.2f, 0.01f);
        Assert.Equal("", Text(npc));
        s.Run(2.85f, 0.01f);
        Assert.Equal("", Text(npc));
        s.Run(0.1f, 0.01f);
        Assert.StartsWith("Tal", Text(npc));              // back to the solo lines

        var row = Assert.Single(s.CheckPoints());
        Assert.Equal(("t1", 0), (row.Id, row.IsOnce));
    }

    [Fact]
    public void A_touch_during_a_touch_line_starts_the_new_line_and_keeps_one_check_point_per_line()
    {
        using var s = new NpcScene("t1,elder,하나,First line,touch,\n");
        var npc = s.AddNpc("elder");
        Activate(npc);
        Assert.Equal("", Text(npc)); // no solo lines: silent
        npc.SetTouchTalk();
        s.Loop.RunFrames(3, 0.01f);
        Assert.Equal("Firs", Text(npc));
        npc.SetTouchTalk();
        Assert.Equal("F", Text(npc));
        // A second is more than the ten characters need, so the next touch falls in the hold and
        // not in the typing.
        s.Run(1f);
        npc.SetTouchTalk();
        Assert.Equal("F", Text(npc));
        // Three touches have picked t1, yet the save holds one row for it.
        Assert.Equal("t1", Assert.Single(s.CheckPoints()).Id);
        // without solo lines the NPC falls silent after the touch line
        s.Run(7f);
        Assert.Equal("", Text(npc));
    }

    [Fact]
    public void A_once_line_is_said_once_ever_and_is_left_out_after_the_next_load()
    {
        using var s = new NpcScene("o1,kid,한 번만,Only once,once,\nt1,kid,또,Again,touch,\n");
        var npc = s.AddNpc("kid");
        Activate(npc);
        Assert.Equal(new[] { "o1", "t1" }, npc.touchScriptList.Select(static l => l.id));

        var said = new List<string>();
        // Each round lasts 2 s, enough for a once line to count as said. After that it leaves the
        // list, so the other 29 rounds can only say t1.
        for (var i = 0; i < 30; i++)
        {
            npc.SetTouchTalk();
            s.Loop.RunFrames(20, 0.01f);
            said.Add(Text(npc));
            s.Loop.RunFrames(180, 0.01f); // long enough to read it
        }
        Assert.Equal(1, said.Count(static t => t == "Only once"));
        Assert.Equal(29, said.Count(static t => t == "Again"));
        Assert.Equal(new[] { "t1" }, npc.touchScriptList.Select(static l => l.id));
        var rows = s.CheckPoints().OrderBy(static r => r.Id).Select(static r => (r.Id!, r.IsOnce));
        Assert.Equal(new[] { ("o1", 1), ("t1", 0) }, rows);

        // the next load builds the lists again: the row keeps the line out
        npc.Object.SetActive(false);
        Activate(npc);
        Assert.Equal(new[] { "t1" }, npc.touchScriptList.Select(static l => l.id));
    }

    [Fact]
    public void A_once_line_hidden_for_want_of_room_is_not_counted_until_it_was_in_sight_long_enough()
    {
        using var s = new NpcScene("o1,kid,한 번만,Only once,once,\n");
        var npc = s.AddNpc("kid");
        Activate(npc);

        // its bubble has no room (the first-climb note): the line is typed but never in sight
        npc.scriptText!.Enabled = false;
        npc.SetTouchTalk();
        s.Run(10f);
        Assert.Equal(("o1", 0), Assert.Single(s.CheckPoints().Select(static r => (r.Id!, r.IsOnce))));
        Assert.Single(npc.touchScriptList);
        // In sight, this line would have been cleared after little more than three seconds. That
        // it stands after ten shows that the hold does not run out while the text is disabled.
        Assert.Equal("Only once", Text(npc)); // it waits for room

        // room again: a second of sight is not enough, a little more is
        npc.scriptText.Enabled = true;
        s.Run(1f);
        Assert.Equal(0, Assert.Single(s.CheckPoints()).IsOnce);
        s.Run(1f);
        Assert.Equal(1, Assert.Single(s.CheckPoints()).IsOnce);
        Assert.Empty(npc.touchScriptList);
    }

    [Fact]
    public void A_once_line_with_a_check_point_from_an_earlier_run_is_never_listed()
    {
        using var s = new NpcScene("o1,kid,한 번만,Only once,once,\n");
        // The row must be in the save before Activate, because the list of touch lines is built on
        // activation.
        s.AddCheckPoint("o1", isOnce: 1);
        var npc = s.AddNpc("kid");
        Activate(npc);
        Assert.Empty(npc.touchScriptList);
        npc.SetTouchTalk();
        s.Run(0.5f);
        Assert.Equal("", Text(npc));
    }

    [Fact]
    public void A_condition_line_waits_for_the_line_it_names_even_on_another_npc()
    {
        using var s = new NpcScene(
            "bun,baker,빵,Here is a bun,once,\n" +
            "k0,kid,혼자,Hmm,solo,\n" +
            "kbun,kid,빵 냄새,You smell of bun,condition,bun\n");
        var baker = s.AddNpc("baker", x: -10);
        var kid = s.AddNpc("kid", x: 10);
        Activate(baker);
        Activate(kid);
        s.Loop.RunFrames(1, 0.01f);
        Assert.Equal("Hm", Text(kid));

        kid.SetTouchTalk();   // the bun line was never shown: nothing changes
        Assert.Equal("Hm", Text(kid));
        Assert.False(kid.IsTouchTalking);
        s.Loop.RunFrames(1, 0.01f);
        Assert.Equal("Hmm", Text(kid));                    // the solo line goes on
        Assert.Equal("kbun", Assert.Single(s.CheckPoints()).Id); // the picked line still gets its row
        Assert.Contains(kid.touchScriptList, static l => l.id == "kbun");

        baker.SetTouchTalk();
        Assert.True(s.RunUntilShown(baker, "Here is a bun"));
        // The bun line's check point, written when the baker was touched, now meets the condition,
        // although it belongs to another NPC's line.
        kid.SetTouchTalk();
        Assert.True(s.RunUntilShown(kid, "You smell of bun"));
        s.Run(2f); // the bun line has been in sight long enough to count as said
        var rows = s.CheckPoints().OrderBy(static r => r.Id).Select(static r => (r.Id!, r.IsOnce));
        // The once line ends with IsOnce 1, while the condition line keeps 0 as a touch line does.
        Assert.Equal(new[] { ("bun", 1), ("kbun", 0) }, rows);
    }

    [Theory]
    [InlineData("ko", "안녕")]
    [InlineData("en", "Hello")]
    [InlineData("fr", "Hello")]
    [InlineData(null, "Hello")]
    public void Lines_follow_the_settings_language(string? language, string expected)
    {
        using var s = new NpcScene("t1,guard,안녕,Hello,touch,\n");
        // Set before the touch, since the language is read when a line is picked. Of the four
        // cases only ko gives Korean; fr and an unset language fall back to English.
        GameManager.Instance.gameSet.Language = language;
        var npc = s.AddNpc("guard");
        Activate(npc);
        npc.SetTouchTalk();
        Assert.True(s.RunUntilShown(npc, expected));
    }

    [Fact]
    public void A_language_change_shows_in_the_next_line_picked()
    {
        using var s = new NpcScene("s1,guard,멈춰라,Halt,solo,\n");
        var npc = s.AddNpc("guard");
        npc.talkWaitTime = 0.1f;
        Activate(npc);
        Assert.True(s.RunUntilShown(npc, "Halt"));
        // With one solo line in the table the next pick is the same line, so only its language can
        // differ.
        GameManager.Instance.gameSet.Language = "ko";
        Assert.Equal("Halt", Text(npc));                   // the line being shown stays as it is
        Assert.True(s.RunUntilShown(npc, "멈춰라", 60));
    }

    [Fact]
    public void An_npc_without_lines_never_speaks_and_its_touches_write_nothing()
    {
        // Matching without regard to case would put the Guard row into the solo list of guard, so
        // this row is what the check for an empty solo list depends on.
        using var s = new NpcScene("t1,guard,안녕,Hello,touch,\ns1,Guard,안녕,Hello,solo,\n");
        var npc = s.AddNpc("nobody");
        Activate(npc);
        npc.SetTouchTalk();
        s.Run(7f);
        Assert.Equal("", Text(npc));
        Assert.Empty(s.CheckPoints());
        // ids match exactly: "Guard" is not "guard"
        var guard = s.AddNpc("guard");
        Activate(guard);
        Assert.Empty(guard.soloScriptList);
        Assert.Single(guard.touchScriptList);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Jumper", false)]
    public void Only_the_player_entering_the_trigger_starts_a_touch_line(string tag, bool talks)
    {
        using var s = new NpcScene("t1,elder,왔구나,You came,touch,\n");
        var npc = s.AddNpc("elder");
        Activate(npc);
        var visitor = s.Loop.Create("visitor");
        // Both visitors use the player's layer and the same body and collider; the tag is the one
        // difference, so the result depends on it alone.
        visitor.Tag = tag;
        visitor.Layer = GameLayers.Player;
        visitor.Position = new Vector3(0, 4, 0);
        visitor.Add(new BoxCollider { Size = new Vector2(0.6f, 0.9f), Offset = new Vector2(0, 0.45f) });
        visitor.Add(new Body { Type = BodyType.Dynamic });
        s.Run(2f);
        // Having fallen below the NPC, the visitor has passed the trigger, so silence in the
        // second case is not for lack of contact, and the trigger did not hold it up.
        Assert.True(visitor.Position.Y < 0, "the visitor fell through the trigger");
        Assert.Equal(talks ? "You came" : "", Text(npc));
        Assert.Equal(talks ? 1 : 0, s.CheckPoints().Count);
    }
}
