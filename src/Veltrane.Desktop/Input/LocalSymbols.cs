using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Veltrane.Desktop.Input;

/// <summary>
/// Finds functions and variables that a loaded ELF library holds but does not export, by its symbol table: raylib's
/// library bundles GLFW with GLFW's symbols kept local. The load address comes from an exported
/// function, and is trusted only if that function's table entry points at the same place.
/// </summary>
internal static unsafe partial class LocalSymbols
{
    private const uint SectionSymbolTable = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="exported"/>
    /// at <paramref name="exportedAddress"/>, or null if any is missing or the table cannot be trusted.
    /// </summary>
    public static Dictionary<string, nint>? Resolve(nint exportedAddress, string exported, IReadOnlyCollection<string> names)
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian || IntPtr.Size != 8) return null;
        if (dladdr(exportedAddress, out var info) == 0 || info.FileName == 0) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return null;
        Dictionary<string, ulong> values;
        try
        {
            values = ReadSymbols(File.ReadAllBytes(path), names.Append(exported).ToHashSet());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return null;
        }
        if (!values.TryGetValue(exported, out var anchor) || info.BaseAddress + (nint)anchor != exportedAddress) return null;
        var found = new Dictionary<string, nint>();
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out var value) || value == 0) return null;
            found[name] = info.BaseAddress + (nint)value;
        }
        return found;
    }

    /// <summary>The values of the wanted function and variable symbols of an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, HashSet<string> wanted)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = elf.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[56..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var names = elf.Slice(sectionsAt + link * sectionSize, sectionSize);
            var namesAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(names[24..]);
            var namesSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(names[32..]);
            var strings = elf.Slice(namesAt, namesSize);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var entry = elf.Slice(at, entrySize);
                const int objectType = 1, functionType = 2;
                if ((entry[4] & 0xf) is not (objectType or functionType)) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                var rest = strings[nameAt..];
                var name = Encoding.ASCII.GetString(rest[..rest.IndexOf((byte)0)]);
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            }
        }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(nint address, out DlInfo info);
}
