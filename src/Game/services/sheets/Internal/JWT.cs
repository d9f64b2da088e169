#if DEVELOPER_BUILD
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qelvo.GoogleDriveAccess.Internal;

/// <summary>
/// The signed assertion a service account trades for an access token: a header, the claims
/// (issuer, scope, audience, expiry, issue time) and an RSA-SHA256 signature, each base64url-coded.
/// </summary>
public sealed class JWT
{
    public const string Header = "{\"alg\":\"RS256\",\"typ\":\"JWT\"}";
    public const long DefaultExpirationSeconds = 3600;

    public string user = "";
    public string scope = "";
    public string aud = "";
    public long issueSeconds;
    public long expireSeconds = DefaultExpirationSeconds;
    public byte[]? certData;

    /// <summary>The key container's password.</summary>
    public string keyPassword = "";

    private static readonly JsonWriterOptions ClaimWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JWT()
    {
    }

    public JWT(string user, string scope, string aud, long startSeconds)
        : this(user, scope, aud, startSeconds, DefaultExpirationSeconds)
    {
    }

    public JWT(string user, string scope, string aud, long startSeconds, long expireSeconds)
    {
        this.user = user;
        this.scope = scope;
        this.aud = aud;
        issueSeconds = startSeconds;
        this.expireSeconds = expireSeconds;
    }

    /// <summary>User, scope, audience and lifetime from the parameters (a lifetime of 0 stays 0); issue time 0.</summary>
    public JWT(JWTParams jwtParams)
        : this(jwtParams.user, jwtParams.scope, jwtParams.aud, 0, jwtParams.expireSeconds)
    {
        keyPassword = jwtParams.keyPassword;
    }

    public JWT SetUser(string value)
    {
        user = value;
        return this;
    }

    public JWT SetScope(string value)
    {
        scope = value;
        return this;
    }

    public void SetCertData(byte[]? bytes) => certData = bytes;

    /// <summary>The packed assertion: header, claims and signature, base64url-coded and joined by dots.</summary>
    /// <exception cref="CryptographicException">The key container is missing or does not open.</exception>
    public string Get()
    {
        string header64 = EncodeToBase64Url(Header);
        string claim64 = EncodeToBase64Url(GetClaimJson());
        string signature64 = EncodeToBase64Url(GetSignature(header64, claim64));
        return header64 + "." + claim64 + "." + signature64;
    }

    /// <summary>The claims as compact JSON: "iss", "scope", "aud", "exp", "iat" in this order.</summary>
    public string GetClaimJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, ClaimWriter))
        {
            w.WriteStartObject();
            w.WriteString("iss", user);
            w.WriteString("scope", scope);
            w.WriteString("aud", aud);
            w.WriteNumber("exp", issueSeconds + expireSeconds);
            w.WriteNumber("iat", issueSeconds);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>RSA-SHA256 (PKCS#1 v1.5) over the ASCII of header64 + "." + claim64, with the container's private key.</summary>
    public byte[] GetSignature(string base64Header, string base64Claim)
    {
        using var cert = LoadCertificate();
        using var key = GetKey(cert);
        return key.SignData(Encoding.ASCII.GetBytes(base64Header + "." + base64Claim), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>Opens the key container with its password, keeping the key out of the machine's key stores.</summary>
    public X509Certificate2 LoadCertificate()
    {
        if (certData == null || certData.Length == 0) throw new CryptographicException("no key container");
        return X509CertificateLoader.LoadPkcs12(certData, keyPassword, X509KeyStorageFlags.EphemeralKeySet);
    }

    public static RSA GetKey(X509Certificate2 cert) =>
        cert.GetRSAPrivateKey() ?? throw new CryptographicException("the key container holds no RSA private key");

    /// <summary>Standard base64 without "=" padding, with '-' for '+' and '_' for '/'.</summary>
    public static string EncodeToBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string EncodeToBase64Url(string text) => EncodeToBase64Url(Encoding.UTF8.GetBytes(text));

    /// <summary>The text of a base64url form: '-' and '_' mapped back and the padding restored.</summary>
    /// <exception cref="FormatException">Not a base64url form.</exception>
    public static string DecodeFromBase64Url(string text)
    {
        string b64 = text.Replace('-', '+').Replace('_', '/');
        switch (b64.Length % 4)
        {
            case 2: b64 += "=="; break;
            case 3: b64 += "="; break;
        }
        return Encoding.UTF8.GetString(Convert.FromBase64String(b64));
    }
}
#endif
