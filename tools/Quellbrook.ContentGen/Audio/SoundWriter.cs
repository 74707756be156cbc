namespace Quellbrook.ContentGen.Audio;

internal static class SoundWriter
{
    public static void WriteAll(Output output) { _ = output; }
}
