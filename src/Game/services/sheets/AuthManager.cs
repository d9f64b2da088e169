#if DEVELOPER_BUILD
using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Qelvo.GoogleDriveAccess.Internal;
using Tarvik.Engine;
using Tarvik.Platform;

namespace Qelvo.GoogleDriveAccess;

/// <summary>
/// Obtains and keeps the service account's access token: a signed assertion is traded for a token at
/// the token endpoint (the JWT-bearer grant), the token is kept sealed in the device store until it
/// expires, 3600 s after its request started. The credentials come from the developer's own machine
/// (<see cref="SheetAccess"/>). The assertion, the token and the key never reach a log line or a failure reason.
/// </summary>
public sealed class AuthManager : Internal.MonoSingleton<AuthManager>
{
    public enum LogLevel
    {
        None = 0,
        ErrorsOnly = 1,
        All = 2,
    }

    public enum AuthStatus
    {
        NotAuthd = 0,
        Authing = 1,
        Authd = 2,
        AuthFailed = 3,
        AuthExpired = 4,
    }

    public const string GrantType = "urn:ietf:params:oauth:grant-type:jwt-bearer";
    public const double TokenLifetimeSeconds = 3600;
    /// <summary>How much of a reply without a token a failure reason quotes.</summary>
    public const int QuotedReplyLength = 300;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Action? AccessTokenRefreshedEvent;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static event Action? AccessTokenRefreshedEvent { add => Local.AccessTokenRefreshedEvent += value; remove => Local.AccessTokenRefreshedEvent -= value; }

    public LogLevel logLevel = LogLevel.All;
    public AuthStatus Status { get; private set; }
    public AccessTokenInfo? AccessToken { get; private set; }
    public string AuthFailureReason { get; private set; } = "";
    public DateTime requestDate;
    public UniversalRoutine? authRoutine;
    public UniversalRoutine? invalidatorRoutine;
    public JWTParams? jwtParams;

    private IHttpGet? authTransfer;

    static AuthManager()
    {
        Tarvik.Game.Core.ProcessState.Register(static () => Local.AccessTokenRefreshedEvent = null);
    }

    protected override void Init()
    {
        base.Init();
        Status = AuthStatus.NotAuthd;
        Load();
    }

    protected override void OnDestroyInternal()
    {
        base.OnDestroyInternal();
        ReleaseTransfer();
    }

    public void Load()
    {
        AccessToken = AccessTokenInfo.GetFromPrefs();
        if (AccessToken == null) return;
        StartTokenInvalidation();
        Status = AuthStatus.Authd;
    }

    public void Save()
    {
        if (AccessToken != null) AccessToken.SaveToPrefs();
        else AccessTokenInfo.ClearFromPrefs();
    }

    /// <summary>Starts a token request with a new assertion, unless the network, the parameters or the key are missing.</summary>
    public void RequestAuth()
    {
        LoadJWTParams();
        if (!IsNetReachable())
        {
            Fail("No net");
            return;
        }
        if (jwtParams == null)
        {
            Fail("No JWT params");
            return;
        }
        AccessToken = null;
        Save();
        StopTokenInvalidation();
        StopAuth();

        var jwt = new JWT(jwtParams) { issueSeconds = GetIssueTime() };
        var key = GetCertData();
        if (key == null)
        {
            Fail("No key");
            return;
        }
        jwt.SetCertData(key);
        string packed;
        try
        {
            packed = jwt.Get();
        }
        catch (CryptographicException)
        {
            Fail("Key not readable");
            return;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        StartAuth(packed);
    }

    public void StartAuth(string packedJWT)
    {
        Status = AuthStatus.Authing;
        authRoutine = null;
        // Taken before the request goes out: the token's lifetime counts from here.
        requestDate = AccessTokenInfo.Now();
        var runner = UniversalRoutine.Start(this, GetAccessRoutine(packedJWT), null);
        // The first step has already sent the request; a routine that ended in it keeps no runner.
        if (Status == AuthStatus.Authing) authRoutine = runner;
    }

    public void StopAuth()
    {
        ReleaseTransfer();
        authRoutine?.Stop();
        authRoutine = null;
    }

    public void StartTokenInvalidation()
    {
        StopTokenInvalidation();
        invalidatorRoutine = UniversalRoutine.Start(this, TokenInvalidatorRoutine(), null);
    }

    public void StopTokenInvalidation()
    {
        invalidatorRoutine?.Stop();
        invalidatorRoutine = null;
    }

    public bool IsReadyToRequest() => Status != AuthStatus.Authing && IsNetReachable();

    public bool IsTokenValid() => Status == AuthStatus.Authd && AccessToken != null;

    /// <summary>Drops the token and its stored form; the status stays, so the next wait asks for a new one.</summary>
    public void ClearToken()
    {
        AccessToken = null;
        Save();
    }

    public void LoadJWTParams() => jwtParams = SheetAccess.LoadParams();

    public byte[]? GetCertData() => jwtParams == null ? null : SheetAccess.LoadKey(jwtParams);

    public static long GetIssueTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public bool LogLevelAtLeast(LogLevel level) => logLevel >= level;

    public static IEnumerator WaitForRealSeconds(double time) => UniversalRoutine.WaitForRealSeconds(time);

    private static bool IsNetReachable() => Application.internetReachability != NetworkReachability.NotReachable;

    private void Fail(string reason)
    {
        Status = AuthStatus.AuthFailed;
        AuthFailureReason = reason;
        if (LogLevelAtLeast(LogLevel.ErrorsOnly)) Debug.LogWarning(GetTag() + "No access token: " + reason);
    }

    private void ReleaseTransfer()
    {
        authTransfer?.Dispose();
        authTransfer = null;
    }

    /// <summary>The token request: POST the assertion, wait for the reply (with the transfer time-out), keep the token.</summary>
    private IEnumerator GetAccessRoutine(string packedJWT)
    {
        string url = jwtParams?.tokenUrl ?? "";
        ReleaseTransfer();
        var www = authTransfer = WebAddress.Start(url, () => Requester.Http.PostForm(url,
            [new("grant_type", GrantType), new("assertion", packedJWT)]));
        double started = Time.realtimeSinceStartupAsDouble;
        while (!www.isDone && Time.realtimeSinceStartupAsDouble - started < Requester.TransferTimeoutSeconds)
            yield return null;

        string? error = www.isDone ? www.error : "Timed out";
        string reply = www.text ?? "";
        ReleaseTransfer();
        authRoutine = null;
        if (!string.IsNullOrEmpty(error))
        {
            Fail("WWW error:\n" + error);
            yield break;
        }
        string? token = ReadToken(reply);
        if (token == null)
        {
            Fail("No token returned:\n" + (reply.Length > QuotedReplyLength ? reply.Substring(0, QuotedReplyLength) : reply));
            yield break;
        }
        AccessToken = new AccessTokenInfo(token, requestDate.AddSeconds(TokenLifetimeSeconds));
        Status = AuthStatus.Authd;
        AuthFailureReason = "";
        if (LogLevelAtLeast(LogLevel.All)) Debug.Log(GetTag() + "Access token obtained; it expires " + AccessToken.ExpirationDate.ToString("u"));
        StartTokenInvalidation();
        Local.AccessTokenRefreshedEvent?.Invoke();
        Save();
    }

    /// <summary>The reply's "access_token" text; none when the reply is no JSON object or holds no token text.</summary>
    private static string? ReadToken(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("access_token", out var t)
                && t.ValueKind == JsonValueKind.String
                && t.GetString() is { Length: > 0 } token ? token : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private IEnumerator TokenInvalidatorRoutine()
    {
        double seconds = AccessToken?.ExpirationSeconds ?? 0;
        yield return UniversalRoutine.WaitForRealSeconds(seconds);
        invalidatorRoutine = null;
        Status = AuthStatus.AuthExpired;
        AccessToken = null;
        Save();
    }
}
#endif
