namespace Quellbrook.ContentGen.Audio;

internal static class MusicWriter
{
    public static void WriteAll(Output output) { _ = output; }
}
