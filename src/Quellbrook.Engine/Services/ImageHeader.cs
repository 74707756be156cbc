using System.Buffers.Binary;

namespace Quellbrook.Engine;

/// <summary>Reads a PNG's size from its header so headless runs know texture sizes without decoding pixels.</summary>
internal static class ImageHeader
{
    public static (int Width, int Height) ReadSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var s = System.IO.File.OpenRead(file);
            if (s.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (IOException)
        {
        }
        return (0, 0);
    }
}
