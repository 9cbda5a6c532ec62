using System.IO.MemoryMappedFiles;

namespace Engine.Backend.Raylib;

/// <summary>
/// A .ttf file mapped read-only, once per process. The rasteriser reads only the tables and outlines of
/// the glyphs it draws, so a large CJK font costs the pages it touches (shared with the page cache), not a
/// private copy of the whole file on the heap.
/// </summary>
internal sealed unsafe class FontFile
{
    private static readonly Dictionary<string, FontFile> Mapped = new();
    private readonly MemoryMappedViewAccessor _view;

    private FontFile(MemoryMappedViewAccessor view, byte* data, int length)
    {
        _view = view;
        this.data = data;
        this.length = length;
    }

    /// <summary>The first byte of the file; valid for the life of the process.</summary>
    public byte* data { get; }
    public int length { get; }
    public ReadOnlySpan<byte> bytes => new(data, length);

    /// <summary>The mapping of the file at <paramref name="path"/>, made on first use; an empty or oversized file throws <see cref="InvalidDataException"/>.</summary>
    public static FontFile Open(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Mapped)
        {
            if (Mapped.TryGetValue(full, out var known)) return known;
            var size = new FileInfo(full).Length;
            if (size == 0) throw new InvalidDataException("the font file is truncated");
            if (size > int.MaxValue) throw new InvalidDataException("the font file is too large");
            using var map = MemoryMappedFile.CreateFromFile(full, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            var file = new FontFile(view, data + view.PointerOffset, (int)size);
            Mapped[full] = file;
            return file;
        }
    }
}
