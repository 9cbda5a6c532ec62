using System.Buffers.Binary;
using Formats.Roles;

namespace ContentTools.Roles;

/// <summary>
/// Writes one role picture record: header, frame headers in animation-id order, the palette, then the
/// pixel bytes of every frame; and its frames-per-animation table.
/// </summary>
public static class JmpRecordWriter
{
    private const int MaxSide = 65000;

    public static (byte[] record, byte[] jxtData) Write(OrnColor[] palette, IReadOnlyDictionary<int, Bmp[]> animations)
    {
        var jxt = new byte[JmpInfo.JXT_SIZE];
        var frames = new List<Bmp>();
        foreach (var (id, slot) in animations.OrderBy(kv => kv.Key))
        {
            // The table's last byte is not read as an animation, so the last usable id is one short of it.
            if (id < 0 || id >= JmpInfo.JXT_SIZE - 1) throw new ArgumentException($"animation id {id} outside 0-{JmpInfo.JXT_SIZE - 2}");
            if (slot.Length is 0 or > 255) throw new ArgumentException($"animation {id} has {slot.Length} frames; 1-255 are allowed");
            jxt[id] = (byte)slot.Length;
            frames.AddRange(slot);
        }

        foreach (var f in frames)
        {
            // Readers repair anything beyond 65000, so larger frames could not come back as written.
            if (f.width is < 0 or > MaxSide || f.height is < 0 or > MaxSide || f.dataOffsetX is < 0 or > MaxSide || f.dataOffsetY is < 0 or > MaxSide)
                throw new ArgumentException($"a frame of {f.width} x {f.height} at ({f.dataOffsetX}, {f.dataOffsetY}) is outside 0-{MaxSide}");
        }
        var paletteAt = JmpRecord.JMP_HEADER_SIZE + JmpRecord.BMP_HEADER_SIZE * frames.Count;
        var pixelsAt = paletteAt + 1024;
        var length = checked(pixelsAt + frames.Sum(f => (long)(f.data?.Length ?? 0)));
        if (length > Array.MaxLength) throw new ArgumentException($"a record of {length} bytes is too large");
        var record = new byte[length];
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(10), frames.Count);
        for (var k = 0; k < frames.Count; k++)
        {
            var f = frames[k];
            var h = record.AsSpan(JmpRecord.JMP_HEADER_SIZE + JmpRecord.BMP_HEADER_SIZE * k);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], (ushort)f.width);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], (ushort)f.height);
            BinaryPrimitives.WriteUInt16LittleEndian(h[16..], (ushort)f.dataOffsetX);
            BinaryPrimitives.WriteUInt16LittleEndian(h[18..], (ushort)f.dataOffsetY);
            var size = f.data?.Length ?? 0;
            BinaryPrimitives.WriteInt32LittleEndian(h[20..], size);
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], pixelsAt);
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], f.dataWidth);
            BinaryPrimitives.WriteInt32LittleEndian(h[32..], f.dataHeight);
            f.data?.CopyTo(record, pixelsAt);
            pixelsAt += size;
        }
        for (var i = 0; i < OrnColor.COLOR_TABLE_SIZE; i++)
        {
            var c = palette[i];
            record[paletteAt + 4 * i] = c.b;
            record[paletteAt + 4 * i + 1] = c.g;
            record[paletteAt + 4 * i + 2] = c.r;
        }
        return (record, jxt);
    }
}
