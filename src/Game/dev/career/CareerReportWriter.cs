#if DEVELOPER_BUILD
using System.Globalization;
using System.Text;

namespace Tarvik.Game.Dev;

/// <summary>The career simulation's report as Markdown: the headline figures, then one table row per race.</summary>
public static class CareerReportWriter
{
    public static string Markdown(CareerReport report, CareerSimulationOptions options)
    {
        var s = new StringBuilder();
        string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
        s.AppendLine("# Career simulation");
        s.AppendLine();
        s.AppendLine(F($"A new player's career on the shipped catalogue, raced by the simulation: starting cash {report.StartingCash}, the dealer's cheapest vehicle ({report.StarterCarId}), then the lowest race the races pane offers that is not won yet, driven by the scripted good driver (reaction jitter {options.JitterSteps} steps of 1/64 s, seed {options.Seed}). Stages are bought by time gained per cash until the race's label is Easy; deliveries and the fuel timer are waited for. Each attempt counts {options.LoadingSeconds:0} s of loading and intro and {options.AfterRaceSeconds:0} s of results and menus besides the race."));
        s.AppendLine();
        int won = report.Races.Count(r => r.Won);
        s.AppendLine("| figure | value |");
        s.AppendLine("| --- | --- |");
        s.AppendLine(F($"| career finished (last boss of tier {options.LastTier} beaten) | {(report.Finished ? "yes" : "no")} |"));
        s.AppendLine(F($"| races won / attempts | {won} / {report.RaceCount} |"));
        s.AppendLine(F($"| races needing more than one attempt | {report.Races.Count(r => r.Attempts > 1)} |"));
        s.AppendLine(F($"| most attempts at one race | {(report.Races.Count == 0 ? 0 : report.Races.Max(r => r.Attempts))} |"));
        s.AppendLine(F($"| play time | {Hours(report.PlaySeconds)} |"));
        s.AppendLine(F($"| of it racing, loading, waiting for fuel, waiting for deliveries | {Hours(report.RaceSeconds)}, {Hours(report.LoadingSeconds)}, {Hours(report.FuelWaitSeconds)} ({Share(report.FuelWaitSeconds, report.PlaySeconds)}), {Hours(report.DeliveryWaitSeconds)} ({Share(report.DeliveryWaitSeconds, report.PlaySeconds)}) |"));
        s.AppendLine(F($"| cash earned / spent | {report.CashEarned} / {report.CashSpent} |"));
        s.AppendLine(F($"| labels that disagree with the outcome (Easy lost, Impossible won) | {Disagreements(report)} |"));
        s.AppendLine();
        s.AppendLine("Vehicles bought: " + string.Join("; ", report.Purchases) + ".");
        s.AppendLine();
        s.AppendLine("| # | race | attempts | label first / at the win | vehicle | rating | opponent | stages | target s | player s | opponent s | cash spent | play time | fuel wait | delivery wait |");
        s.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (CareerRaceRecord r in report.Races)
        {
            s.AppendLine(F($"| {r.Number} | {r.Name} | {r.Attempts}{(r.Won ? "" : " (not won)")} | {r.LabelFirst} / {r.LabelAtWin} | {r.CarId} | {r.PlayerRating} | {r.OpponentRating} | {r.Stages.ToShortString()} | {r.TargetMillis / 1000.0:0.000} | {r.PlayerMillis / 1000.0:0.000} | {r.OpponentMillis / 1000.0:0.000} | {r.CashSpent} | {Hours(r.PlaySeconds)} | {r.FuelWaitSeconds:0} s | {r.DeliveryWaitSeconds:0} s |"));
        }
        return s.ToString();
    }

    /// <summary>Attempts whose label disagreed with the outcome: Easy and lost, or Impossible and won.</summary>
    public static int Disagreements(CareerReport report) => report.Races.Sum(r => r.LabelMisses);

    private static string Hours(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}");
    }

    private static string Share(double part, double whole)
        => whole <= 0 ? "0 %" : string.Create(CultureInfo.InvariantCulture, $"{100 * part / whole:0.0} %");
}
#endif
