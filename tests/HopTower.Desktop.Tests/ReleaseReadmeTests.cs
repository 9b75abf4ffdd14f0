/*
 * Holds the packaged README.txt to the game's own binding tables: each rebindable action's English
 * name leads to its line, which is searched for the default key and pad names. Gaps are collected,
 * so one failure reports them all.
 */
using HopTower.Engine;
using HopTower.UI;

namespace HopTower.Desktop.Tests;

/// <summary>The release archive's README.txt names every action with every default key and pad button.</summary>
public sealed class ReleaseReadmeTests
{
    [Fact]
    public void The_release_readme_lists_every_control_of_every_device_and_the_pause()
    {
        var text = File.ReadAllText(Path.Combine(InstallPlaceTests.RepoRoot, "src", "HopTower.Desktop", "Packaging", "README.txt"));
        var lines = text.Split('\n');
        var missing = new List<string>();
        foreach (var action in InputBindings.Rebindable)
        {
            var name = HopTower.Localisation.Texts.In(HopTower.Localisation.Texts.English, "action." + action); // the English, whatever loop ran last
            // The first line starting with the name wins, indentation ignored and case respected,
            // so an action's keys and pad buttons must share that line.
            var line = lines.FirstOrDefault(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal));
            if (line is null) { missing.Add($"no line for {name}"); continue; }
            // The README must spell each key exactly as KeyName returns it.
            foreach (var k in InputBindings.DefaultKeys(action))
                if (!line.Contains(InputBindings.KeyName(k))) missing.Add($"{name}: key {InputBindings.KeyName(k)}");
            foreach (var b in InputBindings.DefaultPad(action))
                if (!line.Contains(InputBindings.PadName(b))) missing.Add($"{name}: pad {InputBindings.PadName(b)}");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        Assert.Contains("Pause:", text);
    }
}
