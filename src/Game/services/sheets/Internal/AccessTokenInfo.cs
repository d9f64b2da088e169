#if DEVELOPER_BUILD
using System.Globalization;
using Tarvik.Engine;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// An access token and when it expires (local time). In the device store the token is kept sealed
/// (<see cref="SheetAccess.Seal"/>); one stored in plain form by an older build is still read.
/// </summary>
public sealed class AccessTokenInfo
{
    public const string TokenPrefsKey = "AccessToken";
    public const string TokenExpPrefsKey = "AccessTokenExp";

    // The local time of the token's clock: the machine's; a test sets another (one per test, see Ambient).
    private static readonly Ambient<System.Runtime.CompilerServices.StrongBox<Func<DateTime>>> clock =
        new(static () => new System.Runtime.CompilerServices.StrongBox<Func<DateTime>>(static () => DateTime.Now));

    /// <summary>The local time tokens are requested, expire and are read back by; the machine's unless a test sets one.</summary>
    public static Func<DateTime> Now
    {
        get => clock.Value.Value!;
        set => clock.Value.Value = value ?? (static () => DateTime.Now);
    }

    public AccessTokenInfo(string token, DateTime expirationDate)
    {
        Token = token;
        ExpirationDate = expirationDate;
    }

    public string Token { get; }

    public DateTime ExpirationDate { get; }

    /// <summary>Whole seconds left until the expiry, never below 0.</summary>
    public long ExpirationSeconds => Math.Max(0L, (long)(ExpirationDate - Now()).TotalSeconds);

    /// <summary>Writes the sealed token and its expiry together and flushes the store; writes neither when the token cannot be sealed.</summary>
    public void SaveToPrefs()
    {
        string? sealedToken = SheetAccess.Seal(Token);
        if (sealedToken == null)
        {
            // Never kept in the clear: without a seal key the token lives only in memory.
            ClearFromPrefs();
            Debug.LogWarning("[AccessTokenInfo] The access token cannot be sealed; it is not kept.");
        }
        else
        {
            DeviceStore.SetString(TokenPrefsKey, sealedToken);
            DeviceStore.SetString(TokenExpPrefsKey, ExpirationDate.Ticks.ToString(CultureInfo.InvariantCulture));
        }
        DeviceStore.Save();
    }

    /// <summary>The stored token while it is still valid; none when missing, not unsealable, its expiry unreadable or past.</summary>
    public static AccessTokenInfo? GetFromPrefs()
    {
        string stored = DeviceStore.GetString(TokenPrefsKey, "");
        if (string.IsNullOrEmpty(stored)) return null;
        string? token = SheetAccess.IsSealed(stored) ? SheetAccess.Unseal(stored) : stored;
        if (string.IsNullOrEmpty(token)) return null;
        if (!long.TryParse(DeviceStore.GetString(TokenExpPrefsKey, ""), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            || ticks > DateTime.MaxValue.Ticks)
            return null;
        var expiry = new DateTime(ticks, DateTimeKind.Local);
        if (expiry <= Now()) return null;
        // A token an older build kept in plain form is written sealed with the store's next save.
        if (!SheetAccess.IsSealed(stored) && SheetAccess.Seal(token) is { } resealed) DeviceStore.SetString(TokenPrefsKey, resealed);
        return new AccessTokenInfo(token, expiry);
    }

    public static void ClearFromPrefs()
    {
        DeviceStore.DeleteKey(TokenPrefsKey);
        DeviceStore.DeleteKey(TokenExpPrefsKey);
    }

    /// <summary>The expiry only: the token is a credential.</summary>
    public override string ToString() =>
        "[AccessTokenInfo: expires=" + ExpirationDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "]";
}
#endif
