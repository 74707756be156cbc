/*
 * Works out how long a WAV file plays by walking its chunks: "fmt " gives the bytes per second,
 * "data" the number of sound bytes, and dividing them gives seconds, so 176400 bytes at 88200 per
 * second last 2.
 */
using System.Buffers.Binary;

namespace Quellbrook.Engine;

/// <summary>Reads a WAV file's length from its chunks; other formats report 0 (unknown) headless.</summary>
internal static class WaveHeader
{
    public static float ReadLengthSeconds(string file)
    {
        try
        {
            var bytes = System.IO.File.ReadAllBytes(file);
            if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[8] != 'W')
                return 0f;
            int byteRate = 0;
            var pos = 12;
            while (pos + 8 <= bytes.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
                // The byte rate lies 8 bytes into the chunk's body, at pos + 16 to pos + 19.
                if (id == "fmt " && pos + 20 <= bytes.Length)
                    byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 16));
                else if (id == "data" && byteRate > 0)
                    return Math.Min(size, bytes.Length - pos - 8) / (float)byteRate;
                if (size < 0)
                    break;
                // Chunks are padded to an even length: a size of 5 advances 14 bytes.
                pos += 8 + size + (size & 1);
            }
        }
        catch (IOException)
        {
        }
        return 0f;
    }
}
