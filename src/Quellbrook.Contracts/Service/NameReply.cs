namespace Quellbrook.Contracts.Service;

/// <summary>The fields of a "cn" reply: the name as the service stored it, which may differ from the one sent.</summary>
public sealed record NameReply(string Name)
{
    public string Format() => Name;

    public static NameReply Parse(string fields) => new(fields.Split(ServiceProtocol.FieldSeparator)[0]);
}
