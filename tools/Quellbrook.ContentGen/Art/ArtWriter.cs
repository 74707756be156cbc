namespace Quellbrook.ContentGen.Art;

internal static class ArtWriter
{
    public static void WriteAll(Output output) { _ = output; }
}
