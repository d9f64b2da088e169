using System.Globalization;

namespace Qelvo.Ads.Internal;

/// <summary>
/// The ads library's rule set: the global switches (mediation source, app versions without ads, highest content
/// rating, three time-outs) and the country groups with their sub-configurations, exchanged as one JSON document.
/// Each public field is one JSON member of the same name; a missing member keeps the constructor's default, an unknown
/// one is skipped, and a list in the document replaces the default list.
/// </summary>
public sealed class AdConfig
{
    /// <summary>The name of the rule set (log lines and developer reports).</summary>
    public string? id;

    /// <summary>Where a newer rule set is fetched from; none or empty: nothing is fetched.</summary>
    public string? remoteConfigUrl;

    /// <summary>"admob" or "heyzap" (any case); anything else keeps the stored choice.</summary>
    public string? mediationSwitch;

    /// <summary>App version codes that run without ads.</summary>
    public int[] appVersionNoAds = Array.Empty<int>();

    /// <summary>"G", "PG", "T" or "MA" (any case); none or empty: no filtering.</summary>
    public string? maxAdContentRating;

    /// <summary>Seconds the start-up waits for the download once the first scene has loaded.</summary>
    public int remoteTimeout = 5;

    /// <summary>Seconds the ad manager waits for the first interstitial at start-up.</summary>
    public int snrTimeout = 5;

    /// <summary>Seconds the ad manager waits for a host's counter store to become ready.</summary>
    public int customPrefsTimeout = 60;

    /// <summary>The country groups, best first.</summary>
    public List<CountryGroup> countryGroups = new();

    /// <summary>The locales one group serves, with its sub-configurations.</summary>
    public sealed class CountryGroup
    {
        /// <summary>Entries "en-US" (a full locale), "-US" (every locale ending so) or "all" (any locale).</summary>
        public List<string> countries = new() { "all" };

        /// <summary>Candidates, best first.</summary>
        public List<SubConfig> subconfigs = new();

        /// <summary>Used when no candidate applies; none: the group has no default.</summary>
        public SubConfig? defaultConfig = new();
    }

    /// <summary>Whether the entry interstitial may show, at which in-game moments one may, and the counters that gate it.</summary>
    public sealed class SubConfig
    {
        /// <summary>All must hold for this sub-configuration to be chosen (none always holds).</summary>
        public List<SubConfigCondition> requiredCounters = new();

        public bool entryEnabled;

        /// <summary>The in-game moments at which an interstitial may show.</summary>
        public List<string> showTriggers = new();

        /// <summary>Every enabled one must reach its target before an in-game interstitial shows.</summary>
        public List<Counter> counters = new();
    }

    /// <summary>One required counter: the counter's value (left) compared with <see cref="value"/> (right).</summary>
    public sealed class SubConfigCondition
    {
        public string? counterName = "new";
        public int value;
        public string? condition = ">=";

        /// <summary>The three parts run together: "session>=3".</summary>
        public override string ToString() => counterName + condition + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One counter of a sub-configuration. Counters are shared by name across all groups and sub-configurations.</summary>
    public sealed class Counter
    {
        public bool enabled = true;
        public string? name;

        /// <summary>The triggers that add to this counter.</summary>
        public List<string> triggers = new();

        /// <summary>The target until the run's first in-game interstitial.</summary>
        public int firstCounter;

        /// <summary>The target after it.</summary>
        public int counter;

        public bool resetOnShow;
        public bool resetOnEntryShow;

        /// <summary>Starts from 0 in every run; otherwise the value lasts for the installation.</summary>
        public bool sessionOnly;

        /// <summary>The operator comparing the value (left) with the target (right).</summary>
        public string? comparison = ">=";

        public bool decrementedByRewardedVideo;
    }

    public bool HasConfigUrl() => !string.IsNullOrEmpty(remoteConfigUrl);

    /// <summary>
    /// Whether the rule set can steer ads at all: some country group lists a country and has a default or a
    /// sub-configuration. <paramref name="reason"/> says what is missing when it cannot.
    /// </summary>
    public bool IsUsable(out string reason)
    {
        if (countryGroups.Count == 0)
        {
            reason = "no country groups";
            return false;
        }
        foreach (var group in countryGroups)
        {
            if (group.countries.Count > 0 && (group.defaultConfig != null || group.subconfigs.Count > 0))
            {
                reason = "";
                return true;
            }
        }
        reason = "no country group lists a country and has a default or a sub-configuration";
        return false;
    }

    /// <summary>
    /// Reads a rule set. Any text that is not one JSON object of the rule set's shape fails as a whole with
    /// <see cref="AdFormatException"/>; no other error comes out. An array written as <c>null</c> reads as an empty
    /// one, and entries that carry nothing (a <c>null</c> in a list, a counter without a name) are left out.
    /// </summary>
    public static AdConfig FromJson(string jsonString) => AdJson.ReadConfig(jsonString);

    /// <summary>Every field of every record in declaration order, absent texts and records as <c>null</c>; compact unless <paramref name="pretty"/>.</summary>
    public string ToJson(bool pretty) => AdJson.WriteConfig(this, pretty);
}
