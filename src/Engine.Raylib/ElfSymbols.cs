/*
 * Finds function symbols by name in an ELF file by walking its section headers to the first symbol
 * table, then scanning that table's entries against the string table it links to. The result runs
 * parallel to the requested names, with 0 left for a name that was not found, so callers must test
 * each value as well as the null result.
 */
using System.Text;

namespace Sundown.Engine.RaylibBackend;

/// <summary>Reads the values (offsets in the library) of named symbols from a 64-bit little-endian ELF file's full
/// symbol table, local symbols included. Yields null when the file has no such table.</summary>
internal static class ElfSymbols
{
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        // "\x7fELF", 64-bit, little-endian.
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
        {
            return null;
        }
        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A);
        int shnum = BitConverter.ToUInt16(data, 0x3C);
        var found = new ulong[names.Length];
        for (var i = 0; i < shnum; i++)
        {
            var sh = shoff + (long)i * shentsize;
            // The bounds test comes first, so the type is read only from a header that lies wholly
            // inside the file.
            if (sh + 64 > data.Length || BitConverter.ToUInt32(data, (int)sh + 4) != 2 /* SHT_SYMTAB */)
            {
                continue;
            }
            var offset = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            var link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            var entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
            var strSh = shoff + (long)link * shentsize;
            var strOffset = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            // An entry takes 24 bytes in this format. The minimum also keeps the loop below
            // advancing, since an entry size of zero would never end it.
            if (entsize < 24 || offset + size > data.Length)
            {
                return null;
            }
            for (var s = offset; s + entsize <= offset + size; s += entsize)
            {
                var nameAt = strOffset + BitConverter.ToUInt32(data, (int)s);
                // The low four bits hold the symbol type, the high four its binding: 0x12 (global)
                // and 0x02 (local) both give 2, a function.
                var type = data[s + 4] & 0xf;
                if (type != 2 /* STT_FUNC */)
                {
                    continue;
                }
                var end = Array.IndexOf(data, (byte)0, (int)nameAt);
                if (end < 0)
                {
                    continue;
                }
                var name = Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                var index = Array.IndexOf(names, name);
                if (index >= 0)
                {
                    // When several functions share a name, the last one in the table wins.
                    found[index] = BitConverter.ToUInt64(data, (int)s + 8);
                }
            }
            return found;
        }
        return null;
    }
}
