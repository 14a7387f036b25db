/*
 * Issues sign-in tokens and checks them without keeping any record. Issue packs the player id and
 * an expiry in Unix seconds into one byte array, signs it with the key and joins both parts as
 * text; Validate takes the same layout apart and returns the id. A change to the layout in one
 * must be made in the other, and tokens already handed out then stop validating.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FossilFury.Services.Auth;

/// <summary>Signed, expiring sign-in tokens: base64url(player id bytes + expiry) "." base64url(HMAC-SHA256).
/// Nothing is stored: any instance holding the key checks a token by itself.</summary>
public sealed class TokenService
{
    readonly byte[] key;
    readonly TimeProvider clock;

    public TokenService(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        if (key.Length < 32) throw new ArgumentException("The token key must be at least 32 bytes.", nameof(key));
        this.key = key;
        Lifetime = lifetime;
        this.clock = clock;
    }

    public TimeSpan Lifetime { get; }

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public (string token, DateTimeOffset expiresAt) Issue(string playerId)
    {
        var expires = clock.GetUtcNow() + Lifetime;
        var id = Encoding.UTF8.GetBytes(playerId);
        var body = new byte[id.Length + 8];
        id.CopyTo(body, 0);
        // The expiry fills the last 8 bytes, so the id needs no length field: a 32-character id
        // gives a 40-byte body and a token of 54 + 1 + 43 = 98 characters.
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(id.Length), expires.ToUnixTimeSeconds());
        var mac = HMACSHA256.HashData(key, body);
        return (Base64Url(body) + "." + Base64Url(mac), DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The token's player id, or null when it is malformed, forged or expired.</summary>
    public string? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0) return null;
        byte[] body, mac;
        try
        {
            body = FromBase64Url(token.AsSpan(0, dot));
            mac = FromBase64Url(token.AsSpan(dot + 1));
        }
        catch (FormatException) { return null; }
        if (body.Length <= 8) return null;
        // The signature is checked before the expiry is read from the body. A MAC of the wrong
        // length, even an empty one, compares as unequal.
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, body), mac)) return null;
        long expires = BinaryPrimitives.ReadInt64BigEndian(body.AsSpan(body.Length - 8));
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return Encoding.UTF8.GetString(body, 0, body.Length - 8);
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(ReadOnlySpan<char> text)
    {
        var s = text.ToString().Replace('-', '+').Replace('_', '/');
        // Puts back the padding that Base64Url trims: 54 characters get two '=', 56 get none. An
        // impossible length ends in a FormatException, which Validate turns into null.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
