/*
 * Turns names of unexported functions into callable addresses on Linux, in three steps. The
 * process map gives the file behind one exported function, the file's symbol table gives link-time
 * values, and the distance between that export's loaded address and its table value is added to
 * each wanted value. A second export must agree with that distance before any address is handed
 * out. No state is kept, so each call reads the map and the whole file again.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// Finds functions that a loaded native library holds but does not export, through the symbol
/// table of its ELF file. The raylib build we ship links GLFW statically and keeps its symbol
/// table, which is how the host reaches GLFW's event callbacks (see <see cref="MouseButtonEvents"/>).
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// ELF's type number for the full symbol table, which can hold functions that are not exported.
    /// The dynamic table has another type and is passed over.
    /// </summary>
    private const uint SymbolTableSection = 2;

    /// <summary>
    /// Resolves the addresses of <paramref name="names"/> in the loaded library whose exported
    /// <paramref name="anchor"/> and <paramref name="check"/> fix where it lies in memory.
    /// Returns null, with the reason, when anything does not add up.
    /// </summary>
    public static IntPtr[]? Resolve(IntPtr library, string anchor, string check, string[] names, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, anchor, out var anchorAddress)
            || !NativeLibrary.TryGetExport(library, check, out var checkAddress))
        {
            problem = "not a Linux build with the expected exports";
            return null;
        }

        var path = LoadedPathOf(anchorAddress);
        if (path is null)
        {
            problem = "the library's file was not found in the process map";
            return null;
        }

        Dictionary<string, ulong> table;
        try
        {
            // The two exports are looked up with the wanted names, because their table values are
            // needed to work out and test the load distance.
            var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor, check };
            table = ReadSymbols(File.ReadAllBytes(path), wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            problem = $"its symbol table could not be read ({e.Message})";
            return null;
        }

        if (!table.TryGetValue(anchor, out var anchorValue) || !table.TryGetValue(check, out var checkValue))
        {
            problem = "its symbol table lacks the exported functions";
            return null;
        }

        // With the anchor loaded at 0x7F0000012000 and listed as 0x2000, the bias is
        // 0x7F0000010000; a check listed as 0x3000 must then be loaded at 0x7F0000013000. A
        // mismatch means that adding the bias would give wrong addresses.
        var bias = (long)anchorAddress - (long)anchorValue;
        if (bias + (long)checkValue != (long)checkAddress)
        {
            problem = "its symbol table does not match the loaded code";
            return null;
        }

        var result = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Undefined symbols are listed with value 0, which would resolve to the bare bias. One
            // missing name fails the whole call, so a returned array is complete and in the order
            // of the names.
            if (!table.TryGetValue(names[i], out var value) || value == 0)
            {
                problem = $"{names[i]} is not in its symbol table";
                return null;
            }

            result[i] = (IntPtr)(bias + (long)value);
        }

        return result;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? LoadedPathOf(IntPtr address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            // Mappings without a file path, such as anonymous memory, have no slash and are
            // skipped.
            if (dash <= 0 || space <= dash || slash < 0)
            {
                continue;
            }

            var start = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null);
            // The end of a mapped range is exclusive, so an address equal to it belongs to a later
            // mapping.
            if (a >= start && a < end)
            {
                return line[slash..];
            }
        }

        return null;
    }

    /// <summary>Reads the values of the wanted names from an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, HashSet<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf.AsSpan();
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian); the
        // offsets read below hold only for this layout.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1)
        {
            throw new ArgumentException("not an ELF64 little-endian file");
        }

        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)(sectionOffset + (s * sectionSize)), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // A symbol table's link field is the index of the section that holds its names.
            var strings = span.Slice((int)(sectionOffset + (link * sectionSize)), sectionSize);
            var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            var names = span.Slice(stringsOffset, stringsSize);
            for (var e = offset; e + entrySize <= offset + size; e += entrySize)
            {
                var entry = span.Slice(e, entrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                // Name index 0 marks a symbol without a name.
                if (nameAt <= 0 || nameAt >= names.Length)
                {
                    continue;
                }

                var rest = names[nameAt..];
                var length = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(length < 0 ? rest : rest[..length]);
                if (wanted.Contains(name))
                {
                    // When a name occurs more than once, the last entry read wins.
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                }
            }
        }

        return found;
    }
}
