/*
 * Reads the command line into one Settings value, checks that the game's program exists and hands
 * both the settings and a line printer to Harness.Run. It exits with 2 for an unknown option or a
 * missing program, 1 when the report holds violations and 0 when it holds none.
 */
using HopTower.CrashHarness;

// crash-harness [--program PATH] [--kills N] [--no-fsync] [--seed N] [--work DIR] [--parallel N] [--edges N]
var program = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "HopTower.Desktop", "bin", "Debug", "net10.0", "HopTower.Desktop.dll");
int kills = 200, seed = Environment.TickCount, parallel = 4, edges = 4;
var fsync = true;
string? work = null;
for (var i = 0; i < args.Length; i++)
{
    // A case with a value takes it with ++i, so the loop's own i++ lands on the next option: in
    // "--kills 50 --no-fsync", i goes 0, 1, 2.
    switch (args[i])
    {
        case "--program": program = args[++i]; break;
        case "--kills": kills = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--parallel": parallel = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--work": work = args[++i]; break;
        case "--no-fsync": fsync = false; break;
        case "--edges": edges = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"crash-harness: unknown option {args[i]}");
            return 2;
    }
}
program = Path.GetFullPath(program);
if (!File.Exists(program))
{
    Console.Error.WriteLine($"crash-harness: no game at {program}; build it first or pass --program");
    return 2;
}
// The fresh GUID keeps two runs without --work out of each other's folder.
work ??= Path.Combine(Path.GetTempPath(), "hoptower-crash-" + Guid.NewGuid().ToString("N"));
var report = Harness.Run(new Settings(program, work, kills, fsync, seed, parallel, edges), Console.WriteLine);
Console.WriteLine(report);
return report.Violations.Count == 0 ? 0 : 1;
