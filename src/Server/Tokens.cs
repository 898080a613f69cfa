using System.Security.Cryptography;
using System.Text;

namespace Mosswick.Server;

/// <summary>Access tokens: 32 random bytes, handed out once; only their SHA-256 hash is kept.</summary>
public static class Tokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    /// <summary>Longer than any token we make; a longer header is refused without hashing it.</summary>
    public const int MaxLength = 128;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
