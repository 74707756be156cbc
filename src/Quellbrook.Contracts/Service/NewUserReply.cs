using System.Globalization;

namespace Quellbrook.Contracts.Service;

/// <summary>The fields of an "n" reply: the issued user number and its password, "17|password".</summary>
public sealed record NewUserReply(int UserId, string Password)
{
    public string Format() => UserId.ToString(CultureInfo.InvariantCulture) + ServiceProtocol.FieldSeparator + Password;

    /// <summary>Null with fewer than two fields or a first field that is not an integer; further fields are ignored.</summary>
    public static NewUserReply? Parse(string fields)
    {
        var f = fields.Split(ServiceProtocol.FieldSeparator);
        return f.Length >= 2 && ServiceProtocol.TryNumber(f[0], out var id) ? new NewUserReply(id, f[1]) : null;
    }
}
