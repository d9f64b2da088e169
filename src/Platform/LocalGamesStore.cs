using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvik.Engine;

namespace Tarvik.Platform;

/// <summary>The stand-in's local account: an id of its own, the display name, the avatar address and whether it was signed in last.</summary>
public sealed class LocalAccount
{
    public const int MaxNameLength = 24;

    public LocalAccount(string id, string displayName, bool signedInLast)
    {
        Id = id;
        DisplayName = CleanName(displayName);
        SignedInLast = signedInLast;
    }

    public string Id { get; }

    public string DisplayName { get; internal set; }

    public bool SignedInLast { get; internal set; }

    /// <summary>The name's first letter, upper case ("?" for a name without one); the avatar shows it.</summary>
    public string Initial => InitialOf(DisplayName);

    /// <summary>The avatar's address: the stand-in draws its avatars from the initial.</summary>
    public string AvatarUrl => "local-avatar://initial/" + Uri.EscapeDataString(Initial);

    public static string InitialOf(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsLetterOrDigit(rune)) return rune.ToString().ToUpperInvariant();
        return "?";
    }

    /// <summary>A display name: control characters dropped, blanks trimmed, at most <see cref="MaxNameLength"/> characters; "Player" when nothing is left.</summary>
    public static string CleanName(string? name)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in name ?? "")
            if (!char.IsControl(c)) kept.Append(c);
        string s = kept.ToString().Trim();
        if (s.Length > MaxNameLength) s = s[..MaxNameLength].TrimEnd();
        return s.Length == 0 ? "Player" : s;
    }

    /// <summary>The operating-system user's name, the first display name of a new account.</summary>
    public static string DefaultName()
    {
        try
        {
            return CleanName(Environment.UserName);
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            return "Player";
        }
    }
}

/// <summary>
/// The stand-in's files: "account.json", "achievements.json" and "scores.json" in its folder. Each is read on first
/// use; one that does not read is kept aside (logged) and that part starts empty. Every change is written at once
/// through a temporary file.
/// </summary>
internal sealed class LocalGamesStore
{
    public const string AccountFile = "account.json";
    public const string AchievementsFile = "achievements.json";
    public const string ScoresFile = "scores.json";

    private readonly string folder;
    private LocalAccount? account;
    private List<string>? achievements;
    private Dictionary<string, long>? scores;

    public LocalGamesStore(string folder) => this.folder = folder;

    public LocalAccount Account => account ??= LoadAccount();

    public List<string> Achievements => achievements ??= LoadAchievements();

    public Dictionary<string, long> Scores => scores ??= LoadScores();

    public void SignIn(string name)
    {
        Account.DisplayName = LocalAccount.CleanName(name);
        Account.SignedInLast = true;
        SaveAccount();
    }

    public void SignOut()
    {
        if (!Account.SignedInLast) return;
        Account.SignedInLast = false;
        SaveAccount();
    }

    /// <summary>Unlocks an achievement; true once it is kept (also when it was unlocked before).</summary>
    public bool Unlock(string id)
    {
        if (Achievements.Contains(id)) return true;
        Achievements.Add(id);
        return Write(AchievementsFile, new JsonArray(Achievements.Select(static a => (JsonNode?)JsonValue.Create(a)).ToArray()));
    }

    /// <summary>Keeps a posted score when it beats the board's best; true once the service has taken the post.</summary>
    public bool Post(string boardId, long score, bool lowerIsBetter)
    {
        if (Scores.TryGetValue(boardId, out long best) && (lowerIsBetter ? best <= score : best >= score)) return true;
        Scores[boardId] = score;
        var obj = new JsonObject();
        foreach (var (k, v) in Scores) obj[k] = v;
        return Write(ScoresFile, obj);
    }

    private void SaveAccount()
    {
        var a = Account;
        Write(AccountFile, new JsonObject { ["id"] = a.Id, ["displayName"] = a.DisplayName, ["signedInLast"] = a.SignedInLast });
    }

    private bool Write(string file, JsonNode node)
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, file), node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[GamesService] {file} could not be written: {e.Message}");
            return false;
        }
    }

    private LocalAccount LoadAccount()
    {
        var node = Read(AccountFile);
        if (node is JsonObject o
            && o["id"] is JsonValue idValue && idValue.TryGetValue(out string? id) && !string.IsNullOrWhiteSpace(id)
            && o["displayName"] is JsonValue nameValue && nameValue.TryGetValue(out string? name))
        {
            bool last = o["signedInLast"] is JsonValue l && l.TryGetValue(out bool b) && b;
            return new LocalAccount(id, name, last);
        }
        if (node != null) KeepAside(AccountFile, "the account is not in its form");
        return new LocalAccount("local-" + Guid.NewGuid().ToString("N")[..16], LocalAccount.DefaultName(), false);
    }

    private List<string> LoadAchievements()
    {
        var node = Read(AchievementsFile);
        if (node == null) return new List<string>();
        if (node is JsonArray a && a.All(static x => x is JsonValue v && v.TryGetValue(out string? _)))
            return a.Select(static x => x!.GetValue<string>()).Distinct(StringComparer.Ordinal).ToList();
        KeepAside(AchievementsFile, "the achievements are not in their form");
        return new List<string>();
    }

    private Dictionary<string, long> LoadScores()
    {
        var node = Read(ScoresFile);
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        if (node == null) return result;
        if (node is JsonObject o)
        {
            bool ok = true;
            foreach (var (k, v) in o)
            {
                if (v is JsonValue jv && jv.TryGetValue(out long score)) result[k] = score;
                else ok = false;
            }
            if (ok) return result;
        }
        KeepAside(ScoresFile, "the scores are not in their form");
        return new Dictionary<string, long>(StringComparer.Ordinal);
    }

    // The file's JSON; none when there is no file or it does not read (then it is kept aside).
    private JsonNode? Read(string file)
    {
        string path = Path.Combine(folder, file);
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path);
            var node = JsonNode.Parse(text);
            if (node != null) return node;
            KeepAside(file, "it holds nothing");
        }
        catch (JsonException e)
        {
            KeepAside(file, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepAside(file, e.Message);
        }
        return null;
    }

    private void KeepAside(string file, string why)
    {
        string path = Path.Combine(folder, file);
        try
        {
            string kept = AtomicFile.KeepAside(path);
            EngineLog.Warning($"[GamesService] {file} does not read ({why}); it was kept as {Path.GetFileName(kept)} and starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[GamesService] {file} does not read ({why}) and could not be kept aside ({e.Message}); it starts empty.");
        }
    }
}

internal static class ScoreText
{
    public static string Format(long value) => value.ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
