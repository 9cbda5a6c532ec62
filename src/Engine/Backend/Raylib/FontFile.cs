using System.IO.MemoryMappedFiles;

namespace Engine.Backend.Raylib;

/// <summary>
/// A font file mapped read-only, once per process and path. A CJK fallback font is several megabytes of
/// which a screen uses a few glyphs: mapped, only the pages of its tables and of the glyphs rasterised are
/// read into memory, and they stay the file's (clean, shared) pages rather than a copy on the heap.
/// </summary>
internal sealed unsafe class FontFile
{
    private static readonly Dictionary<string, FontFile> Mapped = new();

    // Kept for the process's life: faces are cached as long, and raylib reads the pages while rasterising.
    private readonly MemoryMappedViewAccessor _view;

    private FontFile(MemoryMappedViewAccessor view, byte* data, int length)
    {
        _view = view;
        this.data = data;
        this.length = length;
    }

    public byte* data { get; }
    public int length { get; }
    public ReadOnlySpan<byte> bytes => new(data, length);

    /// <summary>The mapped file at <paramref name="fullPath"/>; an empty or oversized file is refused with <see cref="InvalidDataException"/>.</summary>
    public static FontFile Of(string fullPath)
    {
        lock (Mapped)
        {
            if (!Mapped.TryGetValue(fullPath, out var file)) Mapped[fullPath] = file = Map(fullPath);
            return file;
        }
    }

    private static FontFile Map(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var size = stream.Length;
        if (size is 0 or > int.MaxValue)
        {
            stream.Dispose();
            throw new InvalidDataException(size == 0 ? "the font file is empty" : "the font file is too large");
        }
        var length = (int)size;
        using var mapping = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        var view = mapping.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        return new FontFile(view, data + view.PointerOffset, length);
    }
}
