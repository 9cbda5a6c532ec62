using System.Buffers.Binary;
using Shell.Roles;

namespace Shell.Tests.Roles;

/// <summary>A frame to write into a test record; the header fields can be set to anything, hostile included.</summary>
public sealed record FrameSpec(int width, int height, int offsetX, int offsetY, int dataWidth, int dataHeight, byte[]? pixels)
{
    /// <summary>Overrides the stored size and position of the pixel bytes (to point outside the record).</summary>
    public int? size, position;

    public static FrameSpec Filled(int w, int h, byte value, int canvasW = 0, int canvasH = 0, int offsetX = 0, int offsetY = 0) =>
        new(Math.Max(canvasW, w), Math.Max(canvasH, h), offsetX, offsetY, w, h, Enumerable.Repeat(value, w * h).ToArray());
}

/// <summary>Builds role picture records and archives byte by byte, the way the format lays them out.</summary>
public static class RoleFixtures
{
    public static byte[] Record(IReadOnlyList<FrameSpec> frames, Func<int, (byte r, byte g, byte b)>? palette = null, int? frameCount = null)
    {
        var n = frames.Count;
        var paletteAt = 14 + 40 * n;
        var pixelsAt = paletteAt + 1024;
        var bytes = new byte[pixelsAt + frames.Sum(f => f.pixels?.Length ?? 0)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), frameCount ?? n);
        for (var k = 0; k < n; k++)
        {
            var f = frames[k];
            var h = bytes.AsSpan(14 + 40 * k);
            BinaryPrimitives.WriteUInt16LittleEndian(h[12..], (ushort)f.width);
            BinaryPrimitives.WriteUInt16LittleEndian(h[14..], (ushort)f.height);
            BinaryPrimitives.WriteUInt16LittleEndian(h[16..], (ushort)f.offsetX);
            BinaryPrimitives.WriteUInt16LittleEndian(h[18..], (ushort)f.offsetY);
            BinaryPrimitives.WriteInt32LittleEndian(h[20..], f.size ?? f.pixels?.Length ?? 0);
            BinaryPrimitives.WriteInt32LittleEndian(h[24..], f.position ?? pixelsAt);
            BinaryPrimitives.WriteInt32LittleEndian(h[28..], f.dataWidth);
            BinaryPrimitives.WriteInt32LittleEndian(h[32..], f.dataHeight);
            f.pixels?.CopyTo(bytes, pixelsAt);
            pixelsAt += f.pixels?.Length ?? 0;
        }
        for (var i = 0; i < 256; i++)
        {
            var (r, g, b) = palette?.Invoke(i) ?? ((byte)i, (byte)i, (byte)i);
            bytes[paletteAt + 4 * i] = b;
            bytes[paletteAt + 4 * i + 1] = g;
            bytes[paletteAt + 4 * i + 2] = r;
        }
        return bytes;
    }

    /// <summary>An 80-byte frames-per-animation table with the given counts.</summary>
    public static byte[] Jxt(params (int id, int frames)[] counts)
    {
        var jxt = new byte[80];
        foreach (var (id, frames) in counts) jxt[id] = (byte)frames;
        return jxt;
    }

    /// <summary>A part whose every animation of <paramref name="jxt"/> holds frames filled with one index.</summary>
    public static Jmp Part(ERolePart part, ushort picId, byte value, int w, int h, params (int id, int frames)[] counts)
    {
        var frames = counts.SelectMany(c => Enumerable.Range(0, c.frames).Select(_ => FrameSpec.Filled(w, h, value))).ToList();
        return new Jmp(picId, part, Record(frames), Jxt(counts), null);
    }

    public record IndexEntry(byte rolePart, ushort picId, ushort packageId, int address, int size, byte[] jxt);

    /// <summary>An archive: the index of <paramref name="entries"/>, then <paramref name="tail"/> (the records).</summary>
    public static byte[] Archive(IReadOnlyList<IndexEntry> entries, byte[] tail, int? count = null)
    {
        var bytes = new byte[2 + 93 * entries.Count + tail.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)(count ?? entries.Count));
        for (var k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            var s = bytes.AsSpan(2 + 93 * k);
            s[0] = e.rolePart;
            BinaryPrimitives.WriteUInt16LittleEndian(s[1..], e.picId);
            BinaryPrimitives.WriteUInt16LittleEndian(s[3..], e.packageId);
            BinaryPrimitives.WriteInt32LittleEndian(s[5..], e.address);
            BinaryPrimitives.WriteInt32LittleEndian(s[9..], e.size);
            e.jxt.CopyTo(s[13..]);
        }
        tail.CopyTo(bytes, 2 + 93 * entries.Count);
        return bytes;
    }

    /// <summary>An archive of package <paramref name="packageId"/> holding the given records, laid one after another.</summary>
    public static byte[] Archive(ushort packageId, params (ERolePart part, ushort picId, byte[] record, byte[] jxt)[] records)
    {
        var address = 2 + 93 * records.Length;
        var entries = new List<IndexEntry>();
        foreach (var r in records)
        {
            entries.Add(new IndexEntry((byte)r.part, r.picId, packageId, address, r.record.Length, r.jxt));
            address += r.record.Length;
        }
        return Archive(entries, records.SelectMany(r => r.record).ToArray());
    }
}

/// <summary>The role services keep static state and the log is process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoleStatics
{
    public const string Name = "Role statics";
}
