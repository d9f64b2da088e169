#if DEVELOPER_BUILD
using System.Text;
using System.Text.Json;
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;
using static Qelvo.GoogleDriveAccess.AuthManager;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>
/// The access token against a token endpoint and a sheet on a local server, with a throwaway key and
/// a temporary configuration folder (never the developer's own).
/// </summary>
[Collection(ProcessWide.SheetServer)]
public class AuthManagerTests : IDisposable
{
    private const string Password = "throwaway-pass";
    private readonly GameWorld game = new();
    private readonly SheetServer server = new();
    // One throwaway key for the class: making an RSA key is the slow part of these tests.
    private static readonly Lazy<ThrowawayKey> SharedKey = new(() => new ThrowawayKey(Password));
    private readonly ThrowawayKey key = SharedKey.Value;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-tests", "config-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logs = new();
    private bool online = true;

    /// <summary>What the token endpoint answers next.</summary>
    private Func<SeenRequest, Reply> tokenReply = _ => Reply.Ok("{\"access_token\":\"tok-123\",\"expires_in\":10}");

    public AuthManagerTests()
    {
        Directory.CreateDirectory(folder);
        SheetAccess.ConfigFolderOverride = folder;
        SheetAccess.Environment = _ => null;
        Reachability.probe = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        EngineLog.Sink = (_, line) => { lock (logs) logs.Add(line); };
        File.WriteAllBytes(Path.Combine(folder, "key.p12"), key.Container);
        WriteAccess();
        server.Answers["token"] = r => tokenReply(r);
        server.Answers["sheet"] = r => r.Authorization is { } a && a.StartsWith("Bearer ", StringComparison.Ordinal)
            ? Reply.Ok("id\tname") : new Reply(401, "");
    }

    public void Dispose()
    {
        EngineLog.Sink = null;
        Reachability.probe = null;
        server.Dispose();
        game.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string TokenUrl => server.Prefix + "token";

    private void WriteAccess(int? expireSeconds = 3600, string keyPath = "key.p12", string password = Password, string? tokenUrl = null, string? raw = null)
    {
        var members = new Dictionary<string, object>
        {
            ["user"] = "svc@example.test",
            ["scope"] = "https://scope.example/sheets",
            ["aud"] = "https://auth.example/token",
            ["keyPath"] = keyPath,
            ["keyPassword"] = password,
        };
        if (expireSeconds is int e) members["expireSeconds"] = e;
        if (tokenUrl != "") members["tokenUrl"] = tokenUrl ?? TokenUrl;
        string file = Path.Combine(folder, SheetAccess.FileName);
        File.WriteAllText(file, raw ?? JsonSerializer.Serialize(members));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private sealed class Outcome
    {
        public string? result, error;
        public int calls;
        public double? at;
    }

    private Outcome StartSheet()
    {
        var o = new Outcome();
        Requester.Instance!.StartRequest<AuthorizedRequest>(server.Prefix + "sheet",
            r => { o.result = r; o.calls++; o.at = Time.realtimeSinceStartupAsDouble; },
            e => { o.error = e; o.calls++; o.at = Time.realtimeSinceStartupAsDouble; },
            null);
        return o;
    }

    /// <summary>Frames (with time for the server's thread) until the condition holds.</summary>
    private void PumpUntil(Func<bool> condition, float dt = 1f / 60f, int limit = 3000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            game.Step(dt);
            // Real time for the local server's thread: the request's time-outs count engine time, which a busy machine would run through first.
            Thread.Sleep(4);
        }
        Assert.Fail("condition not met");
    }

    private List<SeenRequest> Posts => server.SeenOn("token").ToList();

    private static Dictionary<string, string> Form(string body) => body.Split('&')
        .Select(kv => kv.Split('=', 2))
        .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => Uri.UnescapeDataString(kv[1].Replace('+', ' ')));

    [Fact]
    public void A_token_is_traded_for_a_signed_assertion_and_the_sheet_fetched_with_it()
    {
        int refreshed = 0;
        AccessTokenRefreshedEvent += () => refreshed++;
        var o = StartSheet();
        PumpUntil(() => o.calls > 0);

        Assert.Equal("id\tname", o.result);
        var post = Assert.Single(Posts);
        Assert.Equal("POST", post.Method);
        Assert.Equal(new[] { "grant_type", "assertion" }, post.Body.Split('&').Select(kv => kv.Split('=')[0]));
        var form = Form(post.Body);
        Assert.Equal("urn:ietf:params:oauth:grant-type:jwt-bearer", form["grant_type"]);

        string[] parts = form["assertion"].Split('.');
        using var claims = JsonDocument.Parse(JWT.DecodeFromBase64Url(parts[1]));
        Assert.Equal(new[] { "iss", "scope", "aud", "exp", "iat" }, claims.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("svc@example.test", claims.RootElement.GetProperty("iss").GetString());
        long iat = claims.RootElement.GetProperty("iat").GetInt64();
        Assert.Equal(3600, claims.RootElement.GetProperty("exp").GetInt64() - iat);
        Assert.InRange(iat, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var sig = Convert.FromBase64String(Pad(parts[2].Replace('-', '+').Replace('_', '/')));
        Assert.True(key.Verifies(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), sig));

        Assert.Equal("Bearer tok-123", Assert.Single(server.SeenOn("sheet")).Authorization);
        var auth = AuthManager.Instance!;
        Assert.Equal((AuthStatus.Authd, ""), (auth.Status, auth.AuthFailureReason));
        // The reply's lifetime is not read: the token lives 3600 s from its request's start.
        Assert.Equal(auth.requestDate.AddSeconds(3600), auth.AccessToken!.ExpirationDate);
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void The_stored_token_is_sealed_and_reads_back()
    {
        var o = StartSheet();
        PumpUntil(() => o.calls > 0);

        string stored = DeviceStore.GetString(AccessTokenInfo.TokenPrefsKey);
        Assert.StartsWith("sealed1:", stored);
        Assert.DoesNotContain("tok-123", File.ReadAllText(Path.Combine(game.DataPath, "device-store.json")));
        var back = AccessTokenInfo.GetFromPrefs();
        Assert.Equal("tok-123", back!.Token);
        Assert.Equal(AuthManager.Instance!.AccessToken!.ExpirationDate, back.ExpirationDate);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SheetAccess.SealKeyFileName)));
    }

    [Fact]
    public void A_stored_token_is_sent_as_bearer_without_asking_for_one()
    {
        new AccessTokenInfo("stored-tok", DateTime.Now.AddMinutes(30)).SaveToPrefs();
        Assert.Equal(AuthStatus.Authd, AuthManager.Instance!.Status);

        var o = StartSheet();
        PumpUntil(() => o.calls > 0);

        Assert.Equal("id\tname", o.result);
        Assert.Empty(Posts);
        Assert.Equal("Bearer stored-tok", Assert.Single(server.SeenOn("sheet")).Authorization);
    }

    [Theory]
    [InlineData(true, UnixFileMode.GroupRead)]
    [InlineData(true, UnixFileMode.OtherRead)]
    [InlineData(false, UnixFileMode.OtherRead | UnixFileMode.OtherWrite)]
    [InlineData(false, UnixFileMode.None)]
    public void A_credentials_file_others_may_read_is_refused_with_how_to_fix_it(bool sealKey, UnixFileMode loose)
    {
        if (OperatingSystem.IsWindows()) return;
        new AccessTokenInfo("sealed-tok", DateTime.Now.AddHours(1)).SaveToPrefs();
        string file = Path.Combine(folder, sealKey ? SheetAccess.SealKeyFileName : SheetAccess.FileName);
        byte[] before = File.ReadAllBytes(file);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | loose);
        lock (logs) logs.Clear();

        bool refused = loose != UnixFileMode.None;
        if (sealKey)
        {
            Assert.Equal(refused ? null : "sealed-tok", SheetAccess.Unseal(DeviceStore.GetString(AccessTokenInfo.TokenPrefsKey)));
            Assert.Equal(refused, SheetAccess.Seal("x") == null);
        }
        else Assert.Equal(refused, SheetAccess.LoadParams() == null);
        Assert.Equal(before, File.ReadAllBytes(file));      // neither used nor replaced
        lock (logs) Assert.Equal(refused, logs.Any(l => l.Contains("chmod 600", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal)));
    }

    public enum Stored { Plain, Tampered, OtherKey, Expired, BadExpiry, NoKeyFile }

    [Theory]
    [InlineData(Stored.Plain, "plain-tok")]
    [InlineData(Stored.Tampered, null)]
    [InlineData(Stored.OtherKey, null)]
    [InlineData(Stored.Expired, null)]
    [InlineData(Stored.BadExpiry, null)]
    [InlineData(Stored.NoKeyFile, null)]
    public void Stored_tokens_read_only_while_valid_and_intact(Stored form, string? expected)
    {
        var expiry = form == Stored.Expired ? DateTime.Now.AddSeconds(-1) : DateTime.Now.AddHours(1);
        new AccessTokenInfo("sealed-tok", expiry).SaveToPrefs();
        string sealedValue = DeviceStore.GetString(AccessTokenInfo.TokenPrefsKey);
        string keyFile = Path.Combine(folder, SheetAccess.SealKeyFileName);
        switch (form)
        {
            case Stored.Plain:
                DeviceStore.SetString(AccessTokenInfo.TokenPrefsKey, "plain-tok");
                break;
            case Stored.Tampered:
                char[] c = sealedValue.ToCharArray();
                c[^5] = c[^5] == 'A' ? 'B' : 'A';
                DeviceStore.SetString(AccessTokenInfo.TokenPrefsKey, new string(c));
                break;
            case Stored.OtherKey:
                File.Delete(keyFile);
                SheetAccess.Seal("x"); // makes a new key
                break;
            case Stored.BadExpiry:
                DeviceStore.SetString(AccessTokenInfo.TokenExpPrefsKey, "-5");
                break;
            case Stored.NoKeyFile:
                File.Delete(keyFile);
                break;
        }

        var auth = AuthManager.Instance!;

        Assert.Equal(expected, auth.AccessToken?.Token);
        Assert.Equal(expected == null ? AuthStatus.NotAuthd : AuthStatus.Authd, auth.Status);
        if (form == Stored.Plain)
        {
            // Read as it stands, and written sealed from then on.
            string now = DeviceStore.GetString(AccessTokenInfo.TokenPrefsKey);
            Assert.StartsWith("sealed1:", now);
            Assert.Equal("plain-tok", SheetAccess.Unseal(now));
        }
        Assert.False(File.Exists(keyFile) && form == Stored.NoKeyFile, "reading never makes a seal key");
    }

    /// <summary>The standard client, noting on the game's clock when each form goes out.</summary>
    private sealed class TimedPosts : Tarvik.Platform.IHttpService
    {
        private readonly Tarvik.Platform.IHttpService inner = Requester.Http;
        public readonly List<double> sentAt = new();

        public Tarvik.Platform.IHttpGet Get(string url) => inner.Get(url);

        public Tarvik.Platform.IHttpGet Get(string url, IReadOnlyList<KeyValuePair<string, string>> headers) => inner.Get(url, headers);

        public Tarvik.Platform.IHttpGet PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            sentAt.Add(Time.realtimeSinceStartupAsDouble);
            return inner.PostForm(url, fields);
        }
    }

    [Fact]
    public void A_reply_without_a_token_fails_and_is_asked_again_at_the_next_check()
    {
        var http = new TimedPosts();
        Requester.Http = http;
        int asked = 0;
        tokenReply = _ => Interlocked.Increment(ref asked) == 1
            ? Reply.Ok("{\"error\":\"invalid_grant\"}")
            : Reply.Ok("{\"access_token\":\"second\"}");
        var o = StartSheet();
        var auth = AuthManager.Instance!;
        PumpUntil(() => auth.Status == AuthStatus.AuthFailed);
        double failedAt = Time.realtimeSinceStartupAsDouble;
        Assert.Equal("No token returned:\n{\"error\":\"invalid_grant\"}", auth.AuthFailureReason);

        PumpUntil(() => http.sentAt.Count == 2);
        // The wait checks every 2 s from its first check; the next one after the failure asks again.
        double sinceFirst = http.sentAt[1] - http.sentAt[0];
        Assert.True(sinceFirst >= 2 && Math.Abs(sinceFirst - 2 * Math.Round(sinceFirst / 2)) < 0.05, $"asked again {sinceFirst} s after the first");
        Assert.InRange(http.sentAt[1] - failedAt, 0, 2.02);
        PumpUntil(() => o.calls > 0);
        Assert.Equal("id\tname", o.result);
        Assert.Equal("Bearer second", server.SeenOn("sheet").Single().Authorization);
    }

    [Fact]
    public void Offline_after_the_start_no_token_is_asked_for_and_the_request_times_out_at_the_sixth_interval()
    {
        var o = StartSheet();
        double started = Time.realtimeSinceStartupAsDouble;
        online = false;

        game.Frames(21, 0.5f); // the first check comes a frame after the start; 10.5 s: five intervals
        Assert.Equal(0, o.calls);
        game.Frames(4, 0.5f);

        Assert.Equal("Timed out authing", o.error);
        Assert.Equal(12.5, o.at!.Value - started, 3);
        Assert.Empty(Posts);
        Assert.Equal(0, Requester.Instance!.ActiveRequestCount);
    }

    [Fact]
    public void A_token_expires_3600_seconds_after_its_request_whatever_the_reply_said()
    {
        // The token's clock stands still: the real seconds the request takes on a busy machine do not count.
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        AccessTokenInfo.Now = () => now;
        tokenReply = _ => Reply.Ok("{\"access_token\":\"tok\",\"expires_in\":86400}");
        var o = StartSheet();
        PumpUntil(() => o.calls > 0);
        var auth = AuthManager.Instance!;

        game.Step(3590f);
        Assert.True(auth.Status == AuthStatus.Authd, $"{auth.Status}: {auth.AuthFailureReason}");
        game.Step(10f);

        Assert.Equal(AuthStatus.AuthExpired, auth.Status);
        Assert.Null(auth.AccessToken);
        Assert.False(DeviceStore.HasKey(AccessTokenInfo.TokenPrefsKey));
        Assert.False(DeviceStore.HasKey(AccessTokenInfo.TokenExpPrefsKey));
    }

    public enum Setup { NoFile, NoTokenUrl, NotJson, NoKeyFile, WrongPassword, Offline }

    [Theory]
    [InlineData(Setup.NoFile, "No JWT params")]
    [InlineData(Setup.NoTokenUrl, "No JWT params")]
    [InlineData(Setup.NotJson, "No JWT params")]
    [InlineData(Setup.NoKeyFile, "No key")]
    [InlineData(Setup.WrongPassword, "Key not readable")]
    [InlineData(Setup.Offline, "No net")]
    public void Missing_credentials_fail_with_a_clear_reason_and_ask_nothing(Setup setup, string reason)
    {
        switch (setup)
        {
            case Setup.NoFile: File.Delete(Path.Combine(folder, SheetAccess.FileName)); break;
            case Setup.NoTokenUrl: WriteAccess(tokenUrl: ""); break;
            case Setup.NotJson: WriteAccess(raw: "user=svc"); break;
            case Setup.NoKeyFile: WriteAccess(keyPath: "elsewhere/none.p12"); break;
            case Setup.WrongPassword: WriteAccess(password: "not-it"); break;
            case Setup.Offline: online = false; break;
        }
        var auth = AuthManager.Instance!;
        auth.RequestAuth();
        game.Frames(5);

        Assert.Equal((AuthStatus.AuthFailed, reason), (auth.Status, auth.AuthFailureReason));
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void A_request_waiting_on_a_key_that_cannot_be_read_ends_with_its_own_time_out()
    {
        WriteAccess(password: "not-it");
        var o = StartSheet();
        game.Frames(30, 0.5f);
        Assert.Equal("Timed out authing", o.error);
        Assert.Equal("Key not readable", AuthManager.Instance!.AuthFailureReason);
    }

    [Fact]
    public void Without_a_lifetime_the_assertion_expires_as_issued_and_the_refusal_is_a_www_error()
    {
        WriteAccess(expireSeconds: null);
        tokenReply = r =>
        {
            using var claims = JsonDocument.Parse(JWT.DecodeFromBase64Url(Form(r.Body)["assertion"].Split('.')[1]));
            bool expired = claims.RootElement.GetProperty("exp").GetInt64() <= claims.RootElement.GetProperty("iat").GetInt64();
            return expired ? new Reply(400, "{\"error\":\"invalid_grant\"}") : Reply.Ok("{\"access_token\":\"t\"}");
        };
        var auth = AuthManager.Instance!;
        auth.RequestAuth();
        PumpUntil(() => auth.Status != AuthStatus.Authing);
        Assert.Equal("WWW error:\n400 Bad Request", auth.AuthFailureReason);
    }

    [Fact]
    public void No_failure_reason_or_log_line_holds_the_assertion_the_token_or_the_password()
    {
        string? assertion = null;
        tokenReply = r =>
        {
            assertion = Form(r.Body)["assertion"];
            return new Reply(500, "{\"echo\":\"" + assertion + "\"}");
        };
        var auth = AuthManager.Instance!;
        auth.RequestAuth();
        PumpUntil(() => auth.Status != AuthStatus.Authing);
        Assert.Equal("WWW error:\n500 Internal Server Error", auth.AuthFailureReason);

        string longReply = "{\"note\":\"" + new string('x', 1000) + "\"}";
        tokenReply = _ => Reply.Ok(longReply);
        auth.RequestAuth();
        PumpUntil(() => auth.Status != AuthStatus.Authing);
        Assert.Equal("No token returned:\n" + longReply.Substring(0, 300), auth.AuthFailureReason);

        tokenReply = _ => Reply.Ok("{\"access_token\":\"tok-secret\"}");
        auth.RequestAuth();
        PumpUntil(() => auth.Status != AuthStatus.Authing);
        Assert.Equal(AuthStatus.Authd, auth.Status);

        string[] texts = [.. logs, auth.AuthFailureReason, auth.AccessToken!.ToString(), auth.jwtParams!.ToString()];
        Assert.All(texts, t =>
        {
            Assert.DoesNotContain(assertion!, t);
            Assert.DoesNotContain("tok-secret", t);
            Assert.DoesNotContain(Password, t);
        });
    }

    [Fact]
    public void A_token_address_in_plain_http_off_this_machine_is_refused()
    {
        WriteAccess(tokenUrl: "http://auth.example/token");
        var auth = AuthManager.Instance!;
        auth.RequestAuth();
        Assert.Equal((AuthStatus.AuthFailed, "WWW error:\nUnsupported address"), (auth.Status, auth.AuthFailureReason));
    }

    [Fact]
    public void The_file_named_by_the_environment_wins_and_its_key_path_is_read_from_its_folder()
    {
        string other = Path.Combine(folder, "other");
        Directory.CreateDirectory(other);
        File.Move(Path.Combine(folder, "key.p12"), Path.Combine(other, "key.p12"));
        File.Move(Path.Combine(folder, SheetAccess.FileName), Path.Combine(other, "mine.json"));
        SheetAccess.Environment = name => name == SheetAccess.FileVariable ? Path.Combine(other, "mine.json") : null;

        var o = StartSheet();
        PumpUntil(() => o.calls > 0);
        Assert.Equal("id\tname", o.result);
    }

    [Theory]
    [InlineData("/cfg", "/home/dev", "/cfg/Tarvik")]
    [InlineData("", "/home/dev", "/home/dev/.config/Tarvik")]
    [InlineData("relative/cfg", "/home/dev", "/home/dev/.config/Tarvik")]
    public void The_configuration_folder_follows_the_xdg_rules(string xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        SheetAccess.ConfigFolderOverride = null;
        SheetAccess.Environment = name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, SheetAccess.ConfigFolder);
        Assert.Equal(expected + "/sheet-access.json", SheetAccess.AccessFilePath);
    }

    private static string Pad(string b64) => b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
}
#endif
