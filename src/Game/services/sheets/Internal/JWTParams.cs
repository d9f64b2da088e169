#if DEVELOPER_BUILD
using System.Globalization;
using System.Text.Json;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// The service account's parameters, from the developer's sheet access file (see <see cref="SheetAccess"/>).
/// The key password and the token address sit beside the JWT members; neither is ever written out.
/// </summary>
public sealed class JWTParams
{
    public string user = "";
    public string scope = "";
    public string aud = "";
    public int expireSeconds;
    public string keyPath = "";

    /// <summary>The password of the key container; empty when the file names none.</summary>
    public string keyPassword = "";

    /// <summary>The token endpoint's address.</summary>
    public string tokenUrl = "";

    /// <summary>The sheet export address of the spreadsheet service; empty when the file names none.</summary>
    public string exportUrl = "";

    /// <summary>Reads the JSON object; none when it does not parse or a member has the wrong kind.</summary>
    public static JWTParams? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var p = new JWTParams();
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "user": p.user = Text(m.Value); break;
                    case "scope": p.scope = Text(m.Value); break;
                    case "aud": p.aud = Text(m.Value); break;
                    case "keyPath": p.keyPath = Text(m.Value); break;
                    case "keyPassword": p.keyPassword = Text(m.Value); break;
                    case "tokenUrl": p.tokenUrl = Text(m.Value); break;
                    case "exportUrl": p.exportUrl = Text(m.Value); break;
                    case "expireSeconds": p.expireSeconds = m.Value.GetInt32(); break;
                }
            }
            return p;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static string Text(JsonElement e) =>
        e.ValueKind == JsonValueKind.Null ? "" : e.GetString() ?? "";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[JWTParams: user={0}, scope={1}, aud={2}, expireSeconds={3}, keyPath={4}]", user, scope, aud, expireSeconds, keyPath);
}
#endif
