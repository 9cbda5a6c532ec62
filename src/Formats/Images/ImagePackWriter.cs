using System.Buffers.Binary;
using System.Text;

namespace Formats.Images;

/// <summary>Writes an image pack: the index, then each record's bytes in the order given.</summary>
public static class ImagePackWriter
{
    /// <summary>
    /// The pack of <paramref name="images"/>: stored names ("icon01.png") with their record bytes. A stored name
    /// must hold a "." after at least one character and fit the 23-byte name field.
    /// </summary>
    public static byte[] Write(IReadOnlyList<(string storedName, byte[] record)> images)
    {
        if (images.Count > ushort.MaxValue) throw new ArgumentException($"an image pack holds at most {ushort.MaxValue} images, not {images.Count}");
        var indexEnd = ImagePackIndex.CountSize + images.Count * ImagePackIndex.RecordSize;
        var total = indexEnd + images.Sum(i => (long)i.record.Length);
        if (total > int.MaxValue) throw new ArgumentException($"an image pack of {total} bytes is too large");
        var bytes = new byte[total];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)images.Count);
        var position = indexEnd;
        for (var i = 0; i < images.Count; i++)
        {
            var (storedName, record) = images[i];
            var name = Encoding.UTF8.GetBytes(storedName);
            if (storedName.IndexOf('.') <= 0 || name.Length > ImagePackIndex.NameSize || name.Contains((byte)0))
                throw new ArgumentException($"the stored name \"{storedName}\" needs a name before a \".\" and at most {ImagePackIndex.NameSize} UTF-8 bytes");
            var at = ImagePackIndex.CountSize + i * ImagePackIndex.RecordSize;
            name.CopyTo(bytes, at + 1);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 24), position);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 28), record.Length);
            record.CopyTo(bytes, position);
            position += record.Length;
        }
        return bytes;
    }
}
