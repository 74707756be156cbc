namespace Quellbrook.Messages;

/// <summary>
/// One text of the interface as the template lists it: its context (null for none), the English text (msgid), the
/// English plural (null for a text without plurals), whether it is a composite format ("Floor {0}"), and where it
/// is used (source files, or the table it comes from).
/// </summary>
internal sealed record Message(string? Context, string Id, string? Plural, bool Format, IReadOnlyList<string> References);
