#if DEVELOPER_BUILD
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Qelvo.GoogleDriveAccess.Internal;

namespace Tarvik.Tests.Game.Services.Sheets;

public class JWTTests
{
    private const string Password = "throwaway-pass";

    [Theory]
    [InlineData(1000L, 3600L, 4600L)]
    [InlineData(1700000000L, 0L, 1700000000L)]
    [InlineData(5L, 60L, 65L)]
    public void Claims_come_in_order_with_exp_after_the_lifetime(long iat, long lifetime, long exp)
    {
        var jwt = new JWT("svc@example.test", "https://scope.example/read", "https://auth.example/token", iat, lifetime);
        Assert.Equal(
            $"{{\"iss\":\"svc@example.test\",\"scope\":\"https://scope.example/read\",\"aud\":\"https://auth.example/token\",\"exp\":{exp},\"iat\":{iat}}}",
            jwt.GetClaimJson());
    }

    [Fact]
    public void Parameters_without_a_lifetime_give_exp_equal_to_iat_and_the_plain_constructor_3600()
    {
        var p = JWTParams.FromJson("{\"user\":\"u\",\"scope\":\"s\",\"aud\":\"a\",\"keyPath\":\"k.p12\"}")!;
        var fromParams = new JWT(p) { issueSeconds = 1000 };
        using var claims = JsonDocument.Parse(fromParams.GetClaimJson());
        Assert.Equal(1000, claims.RootElement.GetProperty("exp").GetInt64());
        Assert.Equal(1000, claims.RootElement.GetProperty("iat").GetInt64());

        using var plain = JsonDocument.Parse(new JWT("u", "s", "a", 1000).GetClaimJson());
        Assert.Equal(4600, plain.RootElement.GetProperty("exp").GetInt64());
        Assert.Equal(JWT.DefaultExpirationSeconds, new JWT().expireSeconds);
    }

    [Fact]
    public void The_header_is_the_compact_RS256_object()
    {
        Assert.Equal(27, JWT.Header.Length);
        Assert.Equal("eyJhbGciOiJSUzI1NiIsInR5cCI6IkpXVCJ9", JWT.EncodeToBase64Url(JWT.Header));
    }

    [Theory]
    [InlineData(new byte[] { 0xFB, 0xFF }, "-_8")]
    [InlineData(new byte[] { 0xFB, 0xEF, 0xBE }, "----")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF }, "____")]
    [InlineData(new byte[] { 0x61 }, "YQ")]
    [InlineData(new byte[0], "")]
    public void Base64url_uses_the_url_alphabet_without_padding(byte[] bytes, string expected)
    {
        Assert.Equal(expected, JWT.EncodeToBase64Url(bytes));
    }

    [Theory]
    [InlineData("a")] // two characters: needs "=="
    [InlineData("ab")] // three characters: needs "="
    [InlineData("abc")]
    [InlineData("??>")] // standard base64 would hold '/' and '+'
    [InlineData("~~~ű")]
    public void Base64url_text_round_trips(string text)
    {
        string encoded = JWT.EncodeToBase64Url(text);
        Assert.DoesNotContain('=', encoded);
        Assert.Equal(text, JWT.DecodeFromBase64Url(encoded));
    }

    [Fact]
    public void A_base64url_form_of_impossible_length_is_refused()
    {
        Assert.Throws<FormatException>(() => JWT.DecodeFromBase64Url("abcde"));
    }

    [Fact]
    public void The_packed_assertion_is_signed_by_the_container_key()
    {
        using var key = new ThrowawayKey(Password);
        var jwt = new JWT("svc@example.test", "scope", "aud", 1000) { keyPassword = Password };
        jwt.SetCertData(key.Container);

        string[] parts = jwt.Get().Split('.');

        Assert.Equal(3, parts.Length);
        Assert.Equal(JWT.Header, JWT.DecodeFromBase64Url(parts[0]));
        Assert.Equal(jwt.GetClaimJson(), JWT.DecodeFromBase64Url(parts[1]));
        byte[] signature = Convert.FromBase64String(Padded(parts[2].Replace('-', '+').Replace('_', '/')));
        Assert.True(key.Verifies(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature));
        Assert.False(key.Verifies(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1] + "x"), signature));
    }

    [Fact]
    public void A_container_that_does_not_open_throws_a_cryptographic_error()
    {
        using var key = new ThrowawayKey(Password);
        var wrong = new JWT("u", "s", "a", 1) { keyPassword = "not-it" };
        wrong.SetCertData(key.Container);
        Assert.ThrowsAny<CryptographicException>(() => wrong.Get());
        var none = new JWT("u", "s", "a", 1);
        Assert.ThrowsAny<CryptographicException>(() => none.Get());
    }

    [Theory]
    [InlineData("{\"user\":\"u\",\"expireSeconds\":\"soon\"}")]
    [InlineData("{\"user\":7}")]
    [InlineData("[1,2]")]
    [InlineData("{\"user\":")]
    public void Parameters_that_do_not_read_give_none(string json)
    {
        Assert.Null(JWTParams.FromJson(json));
    }

    [Fact]
    public void The_parameters_text_form_names_no_password_or_token_address()
    {
        var p = JWTParams.FromJson("{\"user\":\"u\",\"scope\":\"s\",\"aud\":\"a\",\"expireSeconds\":60,\"keyPath\":\"k.p12\",\"keyPassword\":\"hunter2\",\"tokenUrl\":\"https://t.example/x\"}")!;
        Assert.Equal("[JWTParams: user=u, scope=s, aud=a, expireSeconds=60, keyPath=k.p12]", p.ToString());
        Assert.Equal(("hunter2", "https://t.example/x"), (p.keyPassword, p.tokenUrl));
    }

    private static string Padded(string b64) => b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
}
#endif
