using System.Buffers.Binary;

namespace Formats.Roles;

/// <summary>A parsed role picture record: its palette and frames, and the canvas that holds every frame.</summary>
public sealed class JmpRecord
{
    public const int JMP_HEADER_SIZE = 14;
    public const int BMP_HEADER_SIZE = 40;

    public OrnColor[] colorTable;
    /// <summary><c>bmps[animationId][frameIndex]</c>; a slot or a frame may be null.</summary>
    public Bmp?[]?[] bmps;
    public int width;
    public int height;

    public JmpRecord(OrnColor[] colorTable, Bmp?[]?[] bmps, int width, int height)
    {
        this.colorTable = colorTable;
        this.bmps = bmps;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Parses a role picture record. <paramref name="actions"/> limits decoding to the animations of those
    /// poses (null decodes all); mirrored directions whose source direction has frames are not decoded.
    /// A record too short for what its headers claim is refused with <see cref="InvalidDataException"/>.
    /// </summary>
    public JmpRecord(ushort picId, byte[] jmpData, byte[] jxtData, int[]? actions)
        : this(picId, jmpData, jmpData.Length, jxtData, actions) { }

    /// <summary>The record is the first <paramref name="length"/> bytes of <paramref name="jmpData"/> (a pooled buffer); nothing of it is kept.</summary>
    public JmpRecord(ushort picId, byte[] jmpData, int length, byte[] jxtData, int[]? actions)
    {
        var record = new RecordReader(jmpData, length);
        var n = record.Int32(10);
        if (n < 0) throw new InvalidDataException($"Role picture {picId}: negative frame count {n}");

        var paletteAt = JMP_HEADER_SIZE + (long)BMP_HEADER_SIZE * n;
        record.Require(paletteAt, OrnColor.COLOR_TABLE_SIZE * 4, "palette");
        colorTable = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < colorTable.Length; i++)
        {
            var at = (int)paletteAt + 4 * i;
            colorTable[i] = new OrnColor(jmpData[at + 2], jmpData[at + 1], jmpData[at]);
        }

        bmps = new Bmp?[jxtData.Length][];
        var cursor = 0;
        for (var a = 0; a < jxtData.Length - 1; a++)
        {
            int count = jxtData[a];
            if (count == 0) continue;
            if (cursor >= n) break;
            var wanted = IsWanted(a, jxtData, actions);
            var slot = new Bmp?[count];
            bmps[a] = slot;
            var k = 0;
            while (true)
            {
                if (wanted) slot[k] = ReadFrame(record, cursor + k);
                if (cursor + k + 1 >= n || k + 1 == count) break;
                k++;
            }
            cursor += k + 1;
        }
    }

    /// <summary>Number of direction slots of the pose that starts at animation id <paramref name="pose"/>.</summary>
    public static int GetPoseDirCount(int pose) => pose switch
    {
        0 or 8 or 18 or 50 => 8,
        3 => 5,
        16 => 2,
        >= 26 and <= 44 when pose % 2 == 0 => 2,
        46 => 4,
        _ => 1,
    };

    /// <summary>
    /// Not reversed: the stored animation a mirrored one is drawn from. Reversed: the partner to draw
    /// flipped when the requested animation is missing.
    /// </summary>
    public static int GetAnimationMirrorId(int animationId, bool reverse)
    {
        if (!reverse)
        {
            return animationId switch
            {
                5 => 3, 6 => 2, 7 => 1, 13 => 11, 14 => 10, 15 => 9, 23 => 21, 24 => 20, 25 => 19,
                48 => 47, 49 => 46, 55 => 53, 56 => 52, 57 => 51,
                _ => animationId,
            };
        }
        return animationId switch
        {
            1 => 7, 2 => 6, 3 => 5, 9 => 15, 10 => 14, 11 => 13, 19 => 25, 20 => 24, 21 => 23,
            46 => 49, 47 => 48, 51 => 57, 52 => 56, 53 => 55,
            _ => animationId,
        };
    }

    private static bool IsWanted(int animationId, byte[] jxtData, int[]? actions)
    {
        if (actions == null) return true;
        foreach (var pose in actions)
        {
            var directions = GetPoseDirCount(pose);
            if (directions >= 2)
            {
                if (pose <= animationId && animationId < pose + directions)
                {
                    var source = GetAnimationMirrorId(animationId, false);
                    return source == animationId || jxtData[source] == 0;
                }
            }
            else if (pose == animationId)
            {
                return true;
            }
        }
        return false;
    }

    private Bmp ReadFrame(RecordReader record, int headerIndex)
    {
        var at = JMP_HEADER_SIZE + BMP_HEADER_SIZE * headerIndex;
        var bmp = new Bmp
        {
            width = record.UInt16(at + 12),
            height = record.UInt16(at + 14),
            dataOffsetX = record.UInt16(at + 16),
            dataOffsetY = record.UInt16(at + 18),
        };
        var size = record.Int32(at + 20);
        var position = record.Int32(at + 24);
        // Stored as int32; a negative value is as absurd as a huge one and gets the same repair.
        var dataWidth = (uint)record.Int32(at + 28);
        var dataHeight = (uint)record.Int32(at + 32);

        if (bmp.width > 65000) bmp.width = 0;
        if (bmp.height > 65000) bmp.height = 0;
        if (dataWidth > 65000) dataWidth = 0;
        if (dataHeight > 65000 || dataHeight == 0)
        {
            dataHeight = 0;
            if (size > 0) bmp.data = record.Slice(position, size, headerIndex);
        }
        else if (size > 0)
        {
            dataWidth = (uint)size / dataHeight;
            bmp.data = record.Slice(position, size, headerIndex);
        }
        bmp.dataWidth = (int)dataWidth;
        bmp.dataHeight = (int)dataHeight;

        bmp.width = Math.Max(bmp.width, bmp.dataWidth);
        bmp.height = Math.Max(bmp.height, bmp.dataHeight);
        if (bmp.dataOffsetX + bmp.dataWidth > bmp.width) bmp.dataOffsetX = bmp.width - bmp.dataWidth;
        if (bmp.dataOffsetY + bmp.dataHeight > bmp.height) bmp.dataOffsetY = bmp.height - bmp.dataHeight;
        // A box without pixel bytes would make every reader index a missing array: it is an empty box.
        if (bmp.data == null) bmp.dataWidth = bmp.dataHeight = 0;

        width = Math.Max(width, bmp.width);
        height = Math.Max(height, bmp.height);
        return bmp;
    }

    /// <summary>Bounds-checked little-endian reads over a record; nothing is allocated beyond what the record holds.</summary>
    private readonly struct RecordReader(byte[] bytes, int recordLength)
    {
        public void Require(long position, long length, string what)
        {
            if (position < 0 || length < 0 || position + length > recordLength)
                throw new InvalidDataException(
                    $"Role picture record of {recordLength} bytes is truncated: {what} at {position}, {length} bytes");
        }

        public int Int32(int position)
        {
            Require(position, 4, "header");
            return BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
        }

        public ushort UInt16(int position)
        {
            Require(position, 2, "header");
            return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(position));
        }

        public byte[] Slice(int position, int length, int headerIndex)
        {
            Require(position, length, $"pixels of frame {headerIndex}");
            return bytes.AsSpan(position, length).ToArray();
        }
    }
}
