/*
 * Looks up function addresses by name straight from an ELF file's bytes. Read loads the whole
 * file, walks its section headers to each symbol table, and follows that table's link to the
 * string table holding the names. Values are returned as stored, with no load address added, and a
 * name that was not found is simply absent from the result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quellbrook.Desktop;

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol table (local symbols included).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // The length test comes first because the later tests and header reads index into these 64
        // bytes.
        if (data.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) // SHT_SYMTAB
                continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The link is a section index: with 64-byte headers, link 5 lies 320 bytes past the
            // start of the header table.
            var str = span.Slice((int)(shoff + link * shentsize), shentsize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            // An entry takes 24 bytes, and requiring at least that step also keeps a zero entry
            // size from looping forever.
            for (long e = 0; e + 24 <= size && entsize >= 24; e += entsize)
            {
                var sym = span.Slice((int)(offset + e), 24);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Zero marks a function without an address here, such as an import. The low four
                // bits hold the type and the high four the binding, so 0x02 (local) and 0x12
                // (global) both pass.
                if (value == 0 || (sym[4] & 0xf) != 2) // STT_FUNC
                    continue;
                var nameAt = (int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name))
                    found[name] = value;
            }
        }
        return found;
    }
}
