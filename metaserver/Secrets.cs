using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarnok.MetaServer;

/// <summary>Random tokens, ids and codes, and the hashes and comparisons that keep them
/// out of the database and out of timing.</summary>
static class Secrets
{
    const string CodeChars = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>A bearer token: 32 random bytes, 43 URL-safe characters.</summary>
    public static string Token() => Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A ticket id: 24 random bytes, 32 URL-safe characters.</summary>
    public static string Ticket() => Url(RandomNumberGenerator.GetBytes(24));

    /// <summary>An account id shown to garrison mates: 16 hex digits.</summary>
    public static string Id() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>A garrison code: six letters and digits that cannot be mistaken for each other.</summary>
    public static string Code()
    {
        var c = new char[6];
        for (int i = 0; i < c.Length; i++) c[i] = CodeChars[RandomNumberGenerator.GetInt32(CodeChars.Length)];
        return new string(c);
    }

    /// <summary>A round seed below 2^53, so that the JSON number of a ticket carries it exactly.</summary>
    public static ulong Seed()
    {
        ulong s = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) & ((1UL << 53) - 1);
        return s == 0 ? 1 : s;
    }

    /// <summary>What the database keeps of a token or ticket: its SHA-256 in hex.</summary>
    public static string Hash(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Compares a presented key with the server's in constant time. An empty server
    /// key accepts nothing.</summary>
    public static bool KeyOk(string? given, string key)
    {
        if (key.Length == 0 || given is null) return false;
        // Hashing first gives both sides one length, so the comparison takes the same time
        // whatever the presented key's length or content.
        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }

    public static bool IsCode(string s)
    {
        if (s.Length != 6) return false;
        foreach (char ch in s)
            if (!((ch >= 'A' && ch <= 'Z') || (ch >= '0' && ch <= '9'))) return false;
        return true;
    }

    static string Url(byte[] b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
