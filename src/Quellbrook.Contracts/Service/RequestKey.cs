using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quellbrook.Contracts.Service;

/// <summary>
/// The "k" of "sc" and "ss" requests, proof that the value comes from the holder of the password: 3 characters of
/// the password from <see cref="PasswordOffset"/>, the user number and the value in decimal, hashed with MD5, and
/// <see cref="Length"/> characters of the digest's lower-case hexadecimal text from <see cref="DigestOffset"/>.
/// The game and the service must be set up with the same offsets.
/// </summary>
public sealed record RequestKey(int PasswordOffset, int DigestOffset)
{
    public const int DefaultPasswordOffset = 3;
    public const int DefaultDigestOffset = 7;

    /// <summary>Characters of a key.</summary>
    public const int Length = 10;

    /// <summary>Characters taken from the password.</summary>
    public const int PasswordCharacters = 3;

    /// <summary>The highest digest offset that still leaves <see cref="Length"/> characters of the 32.</summary>
    public const int MaxDigestOffset = 32 - Length;

    /// <summary>The offsets both sides use unless their settings say otherwise.</summary>
    public static RequestKey Default { get; } = new(DefaultPasswordOffset, DefaultDigestOffset);

    /// <summary>Null when the password is too short to supply its characters (no user number issued yet) or an
    /// offset lies outside the password or the digest.</summary>
    public string? For(string password, int userId, long value)
    {
        if (PasswordOffset < 0 || password.Length < PasswordOffset + PasswordCharacters || DigestOffset is < 0 or > MaxDigestOffset)
            return null;
        var text = password.Substring(PasswordOffset, PasswordCharacters)
            + userId.ToString(CultureInfo.InvariantCulture)
            + value.ToString(CultureInfo.InvariantCulture);
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        return hex.Substring(DigestOffset, Length);
    }

    /// <summary>True when <paramref name="key"/> is the key of the three values; compared in constant time.</summary>
    public bool Matches(string password, int userId, long value, string key)
    {
        var expected = For(password, userId, value);
        return expected is not null && key.Length == expected.Length
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(key));
    }
}
