using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Quellbrook.Server;

/// <summary>Random secrets and their salted slow hashes.</summary>
public static class Secrets
{
    const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    /// <summary>A password of letters and digits from the cryptographic generator.</summary>
    public static string NewPassword(int length = ServiceOptions.PasswordLength) =>
        RandomNumberGenerator.GetString(Alphabet, length);

    /// <summary>A URL-safe token of 32 random bytes.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Tokens are stored only as their SHA-256, so a copy of the database cannot sign anybody in.</summary>
    public static string TokenKey(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The framework's hasher (PBKDF2-HMAC-SHA512, 128-bit salt, count kept in the hash); the user type
    /// is only a type argument.</summary>
    sealed class Holder;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, PasswordHasher<Holder>> Hashers = new();
    static readonly Holder Nobody = new();

    static PasswordHasher<Holder> Hasher(int iterations) =>
        Hashers.GetOrAdd(iterations, n => new PasswordHasher<Holder>(Options.Create(new PasswordHasherOptions { IterationCount = n })));

    public static string HashPassword(string password, int iterations) => Hasher(iterations).HashPassword(Nobody, password);

    public static bool VerifyPassword(string password, string stored)
    {
        try
        {
            // The iteration count comes from the stored hash, whatever the hasher was made with.
            return Hasher(ServiceOptions.DefaultHashIterations).VerifyHashedPassword(Nobody, stored, password) != PasswordVerificationResult.Failed;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>
/// Game requests carry the password every time; a slow hash per request would cap the service at a few dozen
/// requests per second. After one successful slow check the pair is remembered as an HMAC of the password under
/// a key that lives only in this process, so the cache holds no password and is useless outside it.
/// </summary>
public sealed class VerifiedPasswordCache
{
    readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> _entries = new();
    readonly int _capacity;

    public VerifiedPasswordCache(int capacity) => _capacity = Math.Max(16, capacity);

    public int Count => _entries.Count;

    byte[] Mac(int id, string password)
    {
        var bytes = Encoding.UTF8.GetBytes(id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + password);
        return HMACSHA256.HashData(_key, bytes);
    }

    public bool IsKnown(int id, string password) =>
        _entries.TryGetValue(id, out var mac) && CryptographicOperations.FixedTimeEquals(mac, Mac(id, password));

    public void Remember(int id, string password)
    {
        if (_entries.Count >= _capacity)
        {
            // Drop about half of the entries; they are re-verified slowly on their next request.
            var n = 0;
            foreach (var key in _entries.Keys)
                if ((n++ & 1) == 0)
                    _entries.TryRemove(key, out _);
        }
        _entries[id] = Mac(id, password);
    }
}
