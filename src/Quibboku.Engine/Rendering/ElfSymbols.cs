using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Finds functions that a loaded Linux shared library contains but does not export, from the symbol table
/// of its file (64-bit little-endian ELF). The library's own load address comes from the dynamic loader;
/// a symbol's address is that plus its value. Used for the window library's bundled GLFW, whose functions
/// are built in but hidden.
/// </summary>
internal static unsafe partial class ElfSymbols
{
    private const uint SectionSymbols = 2; // SHT_SYMTAB

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that holds the exported <paramref name="anchor"/>,
    /// checked by finding the anchor itself at the address the loader gave it. Null when the file has no symbol
    /// table, is not a 64-bit ELF, a name is missing or the check fails.
    /// </summary>
    public static nint[]? Find(nint anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || anchor == 0) return null;
        DlInfo info;
        try
        {
            if (dladdr(anchor, &info) == 0 || info.FileName == 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return null;
        var values = ReadSymbols(File.ReadAllBytes(path), [.. names, AnchorName(anchor, info)]);
        if (values is null || values[^1] is not { } anchorValue || info.Base + (nint)anchorValue != anchor) return null;
        var found = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (values[i] is not { } v) return null;
            found[i] = info.Base + (nint)v;
        }
        return found;
    }

    private static string AnchorName(nint anchor, DlInfo info) =>
        info.SymbolName != 0 ? Marshal.PtrToStringUTF8(info.SymbolName) ?? "" : "";

    /// <summary>The values of the function symbols <paramref name="names"/> in an ELF image (null where absent).</summary>
    public static ulong?[]? ReadSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < 64 || sectionsAt + (ulong)(entrySize * count) > (ulong)elf.Length) return null;
        var result = new ulong?[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.UTF8.GetBytes);
        for (int s = 0; s < count; s++)
        {
            var section = elf.Slice((int)sectionsAt + s * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbols) continue;
            var symbols = Slice(elf, section);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ulong symbolSize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            if (link >= count || symbolSize < 24 || symbols.IsEmpty) return null;
            var strings = Slice(elf, elf.Slice((int)sectionsAt + link * entrySize, entrySize));
            for (int at = 0; at + (int)symbolSize <= symbols.Length; at += (int)symbolSize)
            {
                var symbol = symbols.Slice(at, (int)symbolSize);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                for (int i = 0; i < wanted.Length; i++)
                    if (rest[..end].SequenceEqual(wanted[i])) result[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return result;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> section)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        return offset + size <= (ulong)elf.Length ? elf.Slice((int)offset, (int)size) : default;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, DlInfo* info);
}
