using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quellbrook.Server;

/// <summary>The key of "sc" and "ss" requests: 3 characters of the password, the user number and the value,
/// hashed with MD5; 10 characters of the lower-case hexadecimal digest. Both offsets are settings shared with
/// the game.</summary>
public sealed class RequestKey(int passwordOffset, int digestOffset)
{
    /// <summary>The offsets the game uses unless its settings say otherwise.</summary>
    public const int DefaultPasswordOffset = 3;
    public const int DefaultDigestOffset = 7;

    /// <summary>Null when the password is too short to supply the 3 characters.</summary>
    public string? For(string password, int userId, long value)
    {
        if (password.Length < passwordOffset + 3)
            return null;
        var text = password.Substring(passwordOffset, 3)
            + userId.ToString(CultureInfo.InvariantCulture)
            + value.ToString(CultureInfo.InvariantCulture);
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        return hex.Substring(digestOffset, 10);
    }

    public bool Matches(string password, int userId, long value, string key)
    {
        var expected = For(password, userId, value);
        return expected is not null && key.Length == expected.Length
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(key));
    }
}
