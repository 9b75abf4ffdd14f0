// Proves the committed stage can be climbed with the game's own jump physics.
// Usage: dotnet run -c Release --project tools/StageCheck [-- STAGE_FILE] [--quick]
using HopTower.Engine;
using HopTower.Checker;
using HopTower.Players;
using HopTower.Stage.Map;

Log.ToConsole = false;
string? file = null;
var quick = false;
var box = false;
var threads = 0;
var asleep = false;
// Options and the stage path may come in any order, and of several paths the last one is used.
// --falls and --steps match an empty branch only so that they aren't taken for a path; the report
// code below looks them up in args again.
foreach (var a in args)
{
    if (a == "--quick") quick = true;
    else if (a == "--box") box = true;
    else if (a == "--asleep") asleep = true;
    else if (a is "--falls" or "--steps") { }
    else if (a.StartsWith("--threads=", StringComparison.Ordinal)) threads = int.Parse(a["--threads=".Length..], System.Globalization.CultureInfo.InvariantCulture);
    else if (a is "--help" or "-h")
    {
        Console.WriteLine("StageCheck [STAGE_FILE] [--quick] [--asleep] [--box] [--falls] [--threads=N]  (default: the packaged Stage/stage; --quick: a coarser jump grid; --asleep: jump from a sleeping body, as after aiming; --box: a plain box body; --falls: where the deepest fall of each act goes; --steps: every route step and what decided it)");
        return 0;
    }
    else file = a;
}

StageMap map;
try
{
    // A missing packaged stage throws FileNotFoundException, which is an IOException, so it ends
    // in the same message and exit code 2 as an unreadable file or a StageMapException.
    var text = file is not null ? File.ReadAllText(file) : File.ReadAllText(Resources.Find(AppInfo.DefaultAssetsPath(), "Stage/stage") ?? throw new FileNotFoundException("no packaged Stage/stage under " + AppInfo.DefaultAssetsPath()));
    map = StageMap.Load(text);
}
catch (Exception e) when (e is StageMapException or IOException)
{
    Console.Error.WriteLine($"StageCheck: cannot read the stage: {e.Message}");
    return 2;
}

// The quick grid has 17 x 5 = 85 angle and strength pairs. Each "with" below replaces one property
// of a copy, so the flags combine freely, and a thread count of 0 or less leaves the option's own
// default.
var options = quick ? new ClimbOptions { Angles = 17, Strengths = 5 } : new ClimbOptions();
if (box) options = options with { Body = CharacterModel.Box };
if (threads > 0) options = options with { Threads = threads };
if (asleep) options = options with { JumpFromSleep = true };
Console.WriteLine($"stage {map.Width}x{map.Height}, {map.ActCount} acts; jumps {options.Angles} angles x {options.Strengths} strengths, {options.Threads} threads; jumps {(options.JumpFromSleep ? "from a sleeping body" : "from rest")}; body {(options.Body.Outline is null ? "plain box" : "box with cut feet corners")} {options.Body.Size.X}x{options.Body.Size.Y}");
var report = ClimbCheck.Run(map, options);

Console.WriteLine();
// choices: of the tried jumps, how many make each route step (fewer is harder); fall: the deepest drop a move from the act can end in
// wind: the share of jumps whose landing changes with the wind's direction
Console.WriteLine("act  spots  route jumps  choices/step  deepest fall  wind decides");
// The 0% format multiplies by 100, so a share of 0.25 prints as 25%; a share of zero leaves the
// column blank.
foreach (var a in report.Acts)
    Console.WriteLine($"{a.Act,3}  {a.Spots,5}  {a.RouteJumps,11}  {a.RouteChoices,12:0.0}  {a.DeepestFall,12:0}  {(a.WindDecides > 0 ? $"{a.WindDecides,11:0%}" : "")}");
// The route also holds moves that aren't jumps, so they are filtered out of the count.
Console.WriteLine($"all  {report.Reached.Count,5}  {report.Route.Count(m => m.IsJump),11}");

// the design's figures per act and its targets
var measures = ClimbMeasure.Of(report, map);
Console.WriteLine();
Console.WriteLine("act  steps  choices  first2  fall  fall16  low  lose>16  shapes  1-cell  2-route/screens  mechanic     taught  tested  widest  tags");
// An act without steps prints 0% for shapes, since 0 / 0.0 would give NaN. Otherwise 3 shapes over
// 12 steps print as 25%.
foreach (var a in measures.Acts)
    Console.WriteLine($"{a.Act,3}  {a.Steps,5}  {a.Choices,7:0.0}  {a.FirstChoices,6:0.0}  {a.DeepestFall,4:0}  {a.FirstFall,6:0}  {a.LowestAct,3}  {a.LosingShare,7:0%}  {(a.Steps == 0 ? 0 : a.Shapes / (double)a.Steps),6:0%}  {a.OneCellShare,6:0%}  {a.TwoRouteScreens,7}/{a.Screens,-7}  {ClimbMeasure.Name(a.Mechanic),-11}  {a.Taught,6}  {a.Tested,6}  {a.WidestSpot,6}  {string.Join(" ", a.Tags.OrderBy(t => t.Key).Select(t => $"{ClimbMeasure.Name(t.Key)} {t.Value}"))}");
if (args.Contains("--steps"))
{
    foreach (var a in measures.Acts) Console.WriteLine($"  act {a.Act}: routes through its screens {string.Join(" ", a.ScreenRoutes)}");
    // A negative To stands for the goal, which has no entry in Spots, so it must be tested before
    // indexing.
    foreach (var st in measures.Steps)
        Console.WriteLine($"  act {st.Act}: {ClimbCheck.Describe(report.Spots[st.Move.From])} -> {(st.Move.To >= 0 ? ClimbCheck.Describe(report.Spots[st.Move.To]) : "goal")}: {ClimbMeasure.Name(st.Tags)}, {st.Choices} choices, shape {st.Shape}");
}
Console.WriteLine($"targets: {measures.Targets.Count(t => t.Met)} of {measures.Targets.Count} met");
foreach (var t in measures.Missed) Console.WriteLine("  " + t);
if (args.Contains("--falls"))
    foreach (var a in report.Acts) Console.WriteLine($"act {a.Act} deepest fall: {a.DeepestMove}");
// the top: which tried jumps meet the final character before the goal (she ends the climb uncleared)
var lastStep = report.Route.Count > 0 ? report.Route[^1].From : -1;
// lastStep is the spot the route's final move leaves from, or -1 when there is no route; the lines
// below rely on that -1 to avoid indexing Spots.
Console.WriteLine($"goal: {report.GoalEntries.Count} tried moves enter it; final character: {report.FinalTouches.Count} touch her before the goal");
// Touches are grouped by take-off spot, and the goal entries from the same spot are counted beside
// them, so each line compares both outcomes from one place. A spot whose moves only enter the goal
// forms no group here.
foreach (var g in report.FinalTouches.GroupBy(m => m.From).OrderBy(g => g.Key))
{
    var entering = report.GoalEntries.Count(m => m.From == g.Key);
    Console.WriteLine($"  from {ClimbCheck.Describe(report.Spots[g.Key])}{(g.Key == lastStep ? " (the route's last step)" : "")}: {g.Count()} touch her, {entering} enter the goal; e.g. {g.First()}");
}
// The loop above prints nothing for a spot without touches, so the route's last step gets its own
// line in that case.
if (lastStep >= 0 && report.FinalTouches.All(m => m.From != lastStep))
    Console.WriteLine($"  from the route's last step ({ClimbCheck.Describe(report.Spots[lastStep])}): none touch her, {report.GoalEntries.Count(m => m.From == lastStep)} enter the goal");
if (report.HiddenChecked > 0)
    Console.WriteLine($"{report.HiddenChecked} solid spots beside vanishing platforms checked again with them gone");
Console.WriteLine($"{report.Simulations} simulated moves, {report.Steps} physics steps, in {report.Elapsed.TotalSeconds:0.0} s");

// Two separate conditions decide the exit code: the climb check itself and the design targets. A
// climbable stage that misses one target still ends with 1.
if (!report.Ok || !measures.AllMet)
{
    Console.WriteLine();
    Console.Error.WriteLine("StageCheck FAILED:");
    foreach (var p in report.Problems) Console.Error.WriteLine("  " + p);
    // The missed targets were already listed on standard output; repeating them here gives the
    // error stream the full list of reasons on its own.
    foreach (var t in measures.Missed) Console.Error.WriteLine("  target missed: " + t);
    return 1;
}
Console.WriteLine("StageCheck passed: the goal is reachable, no standing spot is cut off from it, and every target is met.");
return 0;
