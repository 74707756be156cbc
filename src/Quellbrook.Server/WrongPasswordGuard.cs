using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quellbrook.Server;

/// <summary>
/// Keeps wrong game passwords from costing a slow hash each. A password the service issued never changes, so a
/// (user, password) pair found wrong stays wrong: it is remembered for <see cref="Remembered"/> (as an HMAC under a
/// key of this process) and refused without the hash. New wrong passwords for one user are held to
/// <see cref="Burst"/> slow checks, then one per <see cref="Refill"/>; a right password already verified in this
/// process never gets here.
/// </summary>
public sealed class WrongPasswordGuard(int capacity)
{
    public static readonly TimeSpan Remembered = TimeSpan.FromMinutes(10);
    public const int Burst = 10;
    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(1);

    readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    readonly int _capacity = Math.Max(16, capacity);
    readonly ConcurrentDictionary<UInt128, long> _wrong = new();
    readonly ConcurrentDictionary<int, Bucket> _buckets = new();

    sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    UInt128 Mac(int id, string password)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + password), mac);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(mac);
    }

    /// <summary>True when this pair was found wrong in the last <see cref="Remembered"/>.</summary>
    public bool IsKnownWrong(int id, string password, long nowMs) =>
        _wrong.TryGetValue(Mac(id, password), out var until) && until > nowMs;

    public void RememberWrong(int id, string password, long nowMs)
    {
        if (_wrong.Count >= _capacity)
            Trim(_wrong, nowMs, v => v);
        _wrong[Mac(id, password)] = nowMs + (long)Remembered.TotalMilliseconds;
    }

    /// <summary>Takes one slow check from the user's allowance; false when it is spent.</summary>
    public bool TryTakeSlowCheck(int id, long nowMs)
    {
        if (!_buckets.ContainsKey(id) && _buckets.Count >= _capacity)
            Trim(_buckets, nowMs, b => b.Tokens + (nowMs - b.At) / Refill.TotalMilliseconds >= Burst ? 0 : long.MaxValue);
        var bucket = _buckets.GetOrAdd(id, _ => new Bucket(Burst, nowMs));
        lock (bucket)
        {
            var refill = (nowMs - bucket.At) / Refill.TotalMilliseconds;
            if (refill > 0)
            {
                bucket.Tokens = Math.Min(Burst, bucket.Tokens + refill);
                bucket.At = nowMs;
            }
            if (bucket.Tokens < 1)
                return false;
            bucket.Tokens--;
            return true;
        }
    }

    /// <summary>Gives a slow check back when the password was right.</summary>
    public void ReturnSlowCheck(int id)
    {
        if (_buckets.TryGetValue(id, out var bucket))
            lock (bucket)
                bucket.Tokens = Math.Min(Burst, bucket.Tokens + 1);
    }

    /// <summary>Full: drops what has run out and, when that is not enough, about half of the rest.</summary>
    static void Trim<TKey, TValue>(ConcurrentDictionary<TKey, TValue> entries, long nowMs, Func<TValue, long> expiresAt) where TKey : notnull
    {
        var limit = entries.Count;
        foreach (var (key, value) in entries)
            if (expiresAt(value) <= nowMs)
                entries.TryRemove(key, out _);
        if (entries.Count * 4 < limit * 3)
            return;
        var n = 0;
        foreach (var key in entries.Keys)
            if ((n++ & 1) == 0)
                entries.TryRemove(key, out _);
    }
}
