using System.Diagnostics;
using System.Text.Json;

namespace HopTower.Desktop.Tests;

/// <summary>--export-lss through the real program, read back by LiveSplit's own parser (the npm package livesplit-core, which .ci/run installs).</summary>
public sealed class LssExportTests
{
    private static string CheckFolder => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "LiveSplit");

    private static JsonElement Parse(string file)
    {
        var folder = Path.GetFullPath(CheckFolder);
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "livesplit-core")),
            $"LiveSplit's parser is not installed: run `npm ci` in {folder} (bash .ci/run does it)");
        var start = new ProcessStartInfo("node", ["parse.js", file]) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        using var node = Process.Start(start)!;
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        Assert.True(node.WaitForExit(120_000), "node did not finish");
        Assert.True(node.ExitCode == 0, $"node: {errors.Result}{output.Result}");
        return JsonDocument.Parse(output.Result).RootElement;
    }

    [Fact]
    public void The_best_cleared_run_is_written_as_a_splits_file_that_livesplit_reads_with_its_times()
    {
        using var dir = new TempDir();
        var runs = Directory.CreateDirectory(dir.File("runs")).FullName;
        // run 1: cleared at 600.5 s of game time, 700.25 s real, landing in each act a minute apart (real 70 s apart)
        File.WriteAllText(Path.Combine(runs, "1.json"), """
            {"playId":1,"version":"1.0.0","cleared":true,"assisted":false,"clearTime":600.5,"splits":[1,60,120,180,240,300,360,420,480,540],
             "clock":{"ticksPerSecond":60000,"ticks":36030000,"frames":36030,"realSeconds":700.25,"clearTicks":36030000,"clearReal":700.25,
             "landingTicks":[60000,3600000,7200000,10800000,14400000,18000000,21600000,25200000,28800000,32400000],"landingReal":[1,70,140,210,280,350,420,490,560,630]}}
            """);
        // run 2: slower, but its act 2 was faster (50 s from the landing in act 2 at 60 s to act 3 at 110 s); an older file, game time only
        File.WriteAllText(Path.Combine(runs, "2.json"), """
            {"playId":2,"cleared":true,"clearTime":900,"splits":[1,60,110,200,300,400,500,600,700,800]}
            """);
        // run 3: assisted and fastest of all: left out
        File.WriteAllText(Path.Combine(runs, "3.json"), """
            {"playId":3,"cleared":true,"assisted":true,"clearTime":100,"splits":[1,10,20,30,40,50,60,70,80,90]}
            """);
        var lss = dir.File("best.lss");

        var run = DesktopProcess.Run(["--data-dir", dir.Path, "--export-lss", lss]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var parsed = Parse(lss);
        Assert.True(parsed.GetProperty("ok").GetBoolean());
        Assert.Equal("LiveSplit", parsed.GetProperty("kind").GetString());
        Assert.Equal("HopTower", parsed.GetProperty("game").GetString());
        Assert.Equal("Clear", parsed.GetProperty("category").GetString());
        Assert.Equal(3, parsed.GetProperty("attempts").GetInt32());
        var segments = parsed.GetProperty("segments").EnumerateArray().ToList();
        Assert.Equal(10, segments.Count);
        double? Get(JsonElement s, string name) => s.GetProperty(name).ValueKind == JsonValueKind.Null ? null : s.GetProperty(name).GetDouble();
        for (var act = 1; act <= 10; act++)
        {
            var s = segments[act - 1];
            Assert.Equal($"Act {act}", s.GetProperty("name").GetString());
            // the split of act k is the landing in act k + 1; the last one the clear
            Assert.Equal(act < 10 ? act * 60.0 : 600.5, Get(s, "pbGame")!.Value, 6);
            Assert.Equal(act < 10 ? act * 70.0 : 700.25, Get(s, "pbReal")!.Value, 6);
            Assert.Equal(act == 2 ? 50.0 : act == 10 ? 60.5 : 60.0, Get(s, "bestGame")!.Value, 6);
            Assert.Equal(act == 10 ? 70.25 : 70.0, Get(s, "bestReal")!.Value, 6); // run 2 kept no real time
        }

        using var empty = new TempDir();
        var none = DesktopProcess.Run(["--data-dir", empty.Path, "--export-lss", empty.File("x.lss")]);
        Assert.Equal(1, none.ExitCode);
        Assert.Contains("no cleared run", none.Errors);
        Assert.False(File.Exists(empty.File("x.lss")));
    }
}
