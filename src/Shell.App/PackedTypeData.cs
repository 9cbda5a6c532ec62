using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Shell.App;

/// <summary>
/// The published client carries its type data packed (3 MB); the runtime unpacks it before <c>Main</c> and
/// never reads the packed copy again, yet its pages stay resident. <see cref="Release"/> tells the kernel they
/// are not needed: they are read-only pages of the program file, so were they read after all, they would come
/// back from the file unchanged. The copy is found through the program's module header (reached from its
/// <c>__modules</c> section), and nothing is released unless the range lies in a read-only mapping of the
/// program that holds no private pages. On the JIT, or for any program not laid out so, it does nothing.
/// </summary>
public static class PackedTypeData
{
    private const uint HeaderSignature = 0x00525452;  // "RTR"
    private const int PackedTypeDataSection = 207;
    private const int RowSize = 24;  // section id, flags, start, end
    private const int DontNeed = 4;  // MADV_DONTNEED
    private const long Page = 4096;

    /// <summary>Releases the pages of the packed copy; the bytes released, 0 when there is none to release.</summary>
    public static long Release()
    {
        try
        {
            var program = Environment.ProcessPath;
            if (program is null || ModulesAddress(program) is not { } modules) return 0;
            var mappings = ProgramMappings(program);
            if (mappings.FirstOrDefault(m => m.offset == 0) is not { } first) return 0;
            if (FindRange(first.start + modules, mappings) is not var (start, end)) return 0;
            var from = (start + Page - 1) & ~(Page - 1);
            var to = end & ~(Page - 1);
            if (to <= from || madvise((nint)from, (nuint)(to - from), DontNeed) != 0) return 0;
            return to - from;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The address of the module pointer, relative to the program's load base: the <c>__modules</c> section of its ELF file.</summary>
    private static long? ModulesAddress(string program)
    {
        using var file = File.OpenRead(program);
        var header = new byte[64];
        if (file.Read(header) != 64 || BinaryPrimitives.ReadUInt32BigEndian(header) != 0x7F454C46 || header[4] != 2 || header[5] != 1) return null;
        var sectionsAt = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A)), count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        int namesIndex = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3E));
        if (entrySize < 64 || count == 0 || namesIndex >= count) return null;
        var sections = new byte[entrySize * count];
        file.Position = sectionsAt;
        file.ReadExactly(sections);
        var names = sections.AsSpan(namesIndex * entrySize, entrySize);
        var namesBytes = new byte[BinaryPrimitives.ReadInt64LittleEndian(names[0x20..])];
        file.Position = BinaryPrimitives.ReadInt64LittleEndian(names[0x18..]);
        file.ReadExactly(namesBytes);
        for (var i = 0; i < count; i++)
        {
            var section = sections.AsSpan(i * entrySize, entrySize);
            var name = namesBytes.AsSpan((int)BinaryPrimitives.ReadUInt32LittleEndian(section));
            var length = name.IndexOf((byte)0);
            if (length >= 0 && name[..length].SequenceEqual("__modules"u8) && BinaryPrimitives.ReadInt64LittleEndian(section[0x20..]) >= 8)
                return BinaryPrimitives.ReadInt64LittleEndian(section[0x10..]);
        }
        return null;
    }

    /// <summary>The packed copy's range from the module header, when every address it names lies where it should.</summary>
    private static unsafe (long start, long end)? FindRange(long modulePointer, List<Mapping> mappings)
    {
        if (!Inside(mappings, modulePointer, 8, writable: true)) return null;
        var header = *(long*)modulePointer;
        if (!Inside(mappings, header, 16, writable: null) || *(uint*)header != HeaderSignature) return null;
        int rows = *(ushort*)(header + 12), rowSize = *(byte*)(header + 14);
        if (rowSize != RowSize || !Inside(mappings, header + 16, rows * RowSize, writable: null)) return null;
        for (var i = 0; i < rows; i++)
        {
            var row = header + 16 + i * RowSize;
            if (*(int*)row != PackedTypeDataSection) continue;
            long start = *(long*)(row + 8), end = *(long*)(row + 16);
            var mapping = mappings.FirstOrDefault(m => m.start <= start && end <= m.end);
            return end > start && mapping is { writable: false, privatePages: 0 } ? (start, end) : null;
        }
        return null;
    }

    private static bool Inside(List<Mapping> mappings, long address, long length, bool? writable) =>
        mappings.Any(m => m.start <= address && address + length <= m.end && (writable is null || m.writable == writable));

    private sealed record Mapping(long start, long end, long offset, bool writable, long privatePages);

    /// <summary>The program file's mappings from /proc/self/smaps, with the anonymous (copied) pages each holds.</summary>
    private static List<Mapping> ProgramMappings(string program)
    {
        var mappings = new List<Mapping>();
        (long start, long end, long offset, bool writable)? current = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && fields[1].Length == 4)
            {
                current = null;
                if (fields.Length < 6 || fields[5].Trim() != program) continue;
                var range = fields[0].Split('-');
                current = (Convert.ToInt64(range[0], 16), Convert.ToInt64(range[1], 16), Convert.ToInt64(fields[2], 16), fields[1][1] == 'w');
            }
            else if (current is { } m && fields is ["Anonymous:", var kib, ..])
            {
                mappings.Add(new Mapping(m.start, m.end, m.offset, m.writable, long.Parse(kib)));
                current = null;
            }
        }
        return mappings;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);
}
