/*
 * Runs the career simulation over the catalogue in the source tree's resources, either to report
 * on it or to fit the race sheets to a plan. Main finds the source root, reads the command and
 * options, loads the catalogue and hands both to Report or Refit. Report writes the Markdown and
 * its plots; Refit runs the simulation in planning mode and has Rewrite put the results into three
 * sheets. The exit code is 0 for a finished career, 1 for an unfinished one and 2 for an unknown
 * command or option.
 */
using System.Globalization;
using ScottPlot;
using Tarvik.Game.Data;
using Tarvik.Game.Dev;
using Tarvik.Game.Sim;

namespace Tarvik.Balance;

/// <summary>
/// The career simulation's tools.
///   report [--tiers N] [--jitter N] [--seed N] [--out DIR]: the career over the shipped catalogue, written as
///     DIR/career.md and the plots DIR/*.png (DIR: docs/balance of the source tree).
///   refit: plans the career and writes the planned target times and win cash into resources/TSV
///     (zone, ladderraces, boss); then rebuild the catalogue and the recorded times as the README says.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The first line covers threads started later, the second this one, so numbers are written
        // with a decimal point whatever the machine's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string root = SourceRoot();
        // The command may be left out: a first argument that starts with "--" is already an
        // option, and the command is then report.
        string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "report";
        var options = new CareerSimulationOptions();
        string outDir = Path.Combine(root, "docs", "balance");
        // Options start at 0 when the command was left out and at 1 after it: "--tiers 3" is read
        // from index 0, "refit --seed 5" from index 1.
        for (int i = command == "report" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? 0 : 1; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then passes over it. With "--tiers
            // 3", i goes from 0 to 1 here and to 2 in the loop. When the value is missing i stays
            // put, so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--tiers": options.LastTier = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--jitter": options.JitterSteps = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": options.Seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--races": options.MaxRaces = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                // A relative folder counts from the current directory, unlike the default, which
                // lies under the source root.
                case "--out": outDir = Path.GetFullPath(Value()); break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        GameData data = CareerSimulation.LoadCatalogue(Path.Combine(root, "resources"));
        switch (command)
        {
            case "report":
                return Report(data, options, outDir);
            case "refit":
                return Refit(data, options, Path.Combine(root, "resources", "TSV"));
            default:
                Console.Error.WriteLine("commands: report, refit");
                return 2;
        }
    }

    private static int Report(GameData data, CareerSimulationOptions options, string outDir)
    {
        CareerReport report = new CareerSimulation(data, options).Run();
        // The folder must exist before the next line, because Plots saves its pictures there while
        // the text for career.md is being put together.
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "career.md"), CareerReportWriter.Markdown(report, options) + Plots(report, outDir));
        // Fuel waits are a share of play time: 3600 of 36000 seconds gives 10.0 %. The divisor is
        // at least 1, so a career without play time does not divide by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"career {(report.Finished ? "finished" : "not finished")}: {report.Races.Count(r => r.Won)} races won in {report.RaceCount} attempts, play time {report.PlaySeconds / 3600:0.0} h (fuel waits {100 * report.FuelWaitSeconds / Math.Max(1, report.PlaySeconds):0.0} %); written to {outDir}"));
        return report.Finished ? 0 : 1;
    }

    /// <summary>Draws the plots and answers the Markdown that shows them.</summary>
    private static string Plots(CareerReport report, string outDir)
    {
        // The ratings and attempts plots have one point or bar per race and share this x axis. The
        // cash plot has one point per attempt, placed by hours played.
        double[] raceNumbers = report.Races.Select(r => (double)r.Number).ToArray();

        var ratings = new Plot();
        var player = ratings.Add.Scatter(raceNumbers, report.Races.Select(r => (double)r.PlayerRating).ToArray());
        player.LegendText = "player's rating";
        var opponent = ratings.Add.Scatter(raceNumbers, report.Races.Select(r => (double)r.OpponentRating).ToArray());
        opponent.LegendText = "opponent's rating";
        ratings.Title("Ratings by race");
        ratings.XLabel("race");
        ratings.YLabel("rating");
        ratings.ShowLegend(Alignment.UpperLeft);
        ratings.SavePng(Path.Combine(outDir, "ratings.png"), 1000, 500);

        var cash = new Plot();
        var line = cash.Add.Scatter(report.Attempts.Select(a => a.playSeconds / 3600).ToArray(), report.Attempts.Select(a => (double)a.cash).ToArray());
        line.MarkerSize = 3;
        cash.Title("Cash against play time");
        cash.XLabel("play time (h)");
        cash.YLabel("cash after the race");
        cash.SavePng(Path.Combine(outDir, "cash.png"), 1000, 500);

        var attempts = new Plot();
        attempts.Add.Bars(raceNumbers, report.Races.Select(r => (double)r.Attempts).ToArray());
        attempts.Title("Attempts per race");
        attempts.XLabel("race");
        attempts.YLabel("attempts until won");
        // The axis reaches one above the highest bar but at least 4: a highest of 2 gives 4, of 7
        // gives 8. Max throws on an empty list, hence the check for no races.
        attempts.Axes.SetLimitsY(0, Math.Max(4, report.Races.Count == 0 ? 0 : report.Races.Max(r => r.Attempts) + 1));
        attempts.SavePng(Path.Combine(outDir, "attempts.png"), 1000, 400);

        // The links are bare file names, so career.md and the pictures have to stay in one folder.
        return "\n![ratings](ratings.png)\n\n![cash](cash.png)\n\n![attempts](attempts.png)\n";
    }

    /// <summary>Writes the plan's target times and win cash into the race sheets.</summary>
    private static int Refit(GameData data, CareerSimulationOptions options, string sheets)
    {
        // Must be set before the run, whose report then carries the plan and the win cash factors
        // used below.
        options.Plan = true;
        CareerReport report = new CareerSimulation(data, options).Run();
        // One dictionary serves all three sheets, each taking the rows it has. ToDictionary throws
        // if two entries share a SheetId.
        var plan = report.Plan.ToDictionary(e => e.SheetId);
        int changed = 0;
        changed += Rewrite(Path.Combine(sheets, "zone.txt"), plan, "target_time_quarter");
        changed += Rewrite(Path.Combine(sheets, "ladderraces.txt"), plan, "target_time");
        changed += Rewrite(Path.Combine(sheets, "boss.txt"), plan, "target_time");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"planned {report.Plan.Count} races, {changed} sheet rows rewritten; win cash factors per tier: {string.Join(", ", report.RewardFactors.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine("now rebuild the catalogue (TARVIK_REGENERATE_CATALOGUE) and the recorded times (TARVIK_REGENERATE_TIMES), see the README");
        // Code 1 says that the career did not finish; the sheets have been rewritten all the same.
        return report.Finished ? 0 : 1;
    }

    /// <summary>Sets the target column (seconds, three decimals) and win_cash of every row whose id the plan has; header on line 2.</summary>
    private static int Rewrite(string path, Dictionary<string, CareerPlanEntry> plan, string targetColumn)
    {
        // Splitting on '\n' alone leaves any '\r' at the end of its line. It is trimmed for
        // reading, or the last column's name would not match, and put back on writing, so the file
        // keeps its line endings.
        string[] lines = File.ReadAllText(path).Split('\n');
        string[] header = lines[1].TrimEnd('\r').Split('\t');
        int id = Array.IndexOf(header, "id");
        int target = Array.IndexOf(header, targetColumn);
        int win = Array.IndexOf(header, "win_cash");
        if (id < 0 || target < 0 || win < 0)
            throw new InvalidDataException(path + " lacks the id, " + targetColumn + " or win_cash column");
        int changed = 0;
        for (int i = 2; i < lines.Length; i++)
        {
            string[] cells = lines[i].TrimEnd('\r').Split('\t');
            // Skips rows too short to hold both columns, such as the empty text after a final line
            // break, and rows the plan does not name. These stay exactly as they were.
            if (cells.Length <= Math.Max(target, win) || !plan.TryGetValue(cells[id], out CareerPlanEntry entry))
                continue;
            // Milliseconds become seconds: 12345 is written as 12.345 and 9500 as 9.500.
            cells[target] = (entry.TargetMillis / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
            cells[win] = entry.WinCash.ToString(CultureInfo.InvariantCulture);
            lines[i] = string.Join('\t', cells) + (lines[i].EndsWith('\r') ? "\r" : "");
            // Counts the rows the plan names, even where the new values equal the old ones.
            changed++;
        }
        File.WriteAllText(path, string.Join('\n', lines));
        return changed;
    }

    /// <summary>
    /// Climbs from the program's own folder until one holds Tarvik.sln, so the current directory
    /// does not matter. Above the top folder GetDirectoryName gives null, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string SourceRoot()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "Tarvik.sln")))
            folder = Path.GetDirectoryName(folder);
        return folder ?? throw new InvalidOperationException("run from the source tree: no Tarvik.sln above " + AppContext.BaseDirectory);
    }
}
