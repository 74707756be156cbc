namespace Quellbrook.Contracts.Service;

/// <summary>The fields of a "cc" or "sc" reply: the user's country code as the service holds it.</summary>
public sealed record CountryReply(string Country)
{
    public string Format() => Country;

    public static CountryReply Parse(string fields) => new(fields.Split(ServiceProtocol.FieldSeparator)[0]);
}
