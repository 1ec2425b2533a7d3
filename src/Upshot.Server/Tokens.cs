using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Upshot.Server;

/// <summary>
/// A player's secret: 256 random bits, written base64url after "ups_". The server keeps only its
/// SHA-256 (a token this random needs no slow hash) and compares hashes in constant time.
/// </summary>
public static class Tokens
{
    public const string Prefix = "ups_";
    private const int SecretBytes = 32;
    /// <summary>Prefix plus 43 base64url characters.</summary>
    public const int Length = 47;

    public static string New()
    {
        Span<byte> secret = stackalloc byte[SecretBytes];
        RandomNumberGenerator.Fill(secret);
        return Prefix + Base64Url.EncodeToString(secret);
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The token of an "Authorization: Bearer ..." header when it has a token's shape; null otherwise.</summary>
    public static string? FromHeader(string? header)
    {
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string t = header.AsSpan(7).Trim().ToString();
        if (t.Length != Length || !t.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        for (int i = Prefix.Length; i < t.Length; i++)
        {
            char c = t[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return null;
        }
        return t;
    }

    public static bool Same(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => CryptographicOperations.FixedTimeEquals(a, b);
}
