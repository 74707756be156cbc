namespace Quellbrook.Contracts.Service;

/// <summary>The fields of a "c" reply: the country, then the name when the user has one ("de|Mira" or "de").</summary>
public sealed record CheckInReply(string Country, string? Name)
{
    public string Format() => Name is null ? Country : Country + ServiceProtocol.FieldSeparator + Name;

    /// <summary>A reply with one field carries no name: the game keeps the one it has.</summary>
    public static CheckInReply Parse(string fields)
    {
        var f = fields.Split(ServiceProtocol.FieldSeparator);
        return new CheckInReply(f[0], f.Length >= 2 ? f[1] : null);
    }
}
