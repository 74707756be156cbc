namespace Quellbrook.ContentGen.Contact;

internal static class ContactSheets
{
    public static void WriteAll(string assets, string folder) { _ = assets; _ = folder; }
}
