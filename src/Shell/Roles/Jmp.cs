namespace Shell.Roles;

/// <summary>
/// One layer of a role figure (or a composite of several): every frame of every pose and direction,
/// palette-indexed against one shared 256-entry palette.
/// </summary>
public sealed partial class Jmp
{
    public const int JMP_HEADER_SIZE = JmpRecord.JMP_HEADER_SIZE;
    public const int BMP_HEADER_SIZE = JmpRecord.BMP_HEADER_SIZE;

    public OrnColor[]? colorTable;
    /// <summary><c>bmps[animationId][frameIndex]</c>; a slot or a frame may be null.</summary>
    public Bmp?[]?[]? bmps;
    /// <summary>Scratch RGB buffer of <see cref="width"/> × <see cref="height"/> × 3, reused by every draw.</summary>
    public byte[]? rawData;
    public ushort picId;
    public ERolePart rolePart;
    public int width;
    public int height;

    public Jmp() { }

    /// <summary>The picture of a role record; see <see cref="JmpRecord"/> for what is decoded and refused.</summary>
    public Jmp(ushort picId, ERolePart rolePart, byte[] jmpData, byte[] jxtData, int[]? actions)
        : this(picId, rolePart, jmpData, jmpData.Length, jxtData, actions) { }

    /// <summary>The record is the first <paramref name="length"/> bytes of <paramref name="jmpData"/> (a pooled buffer); nothing of it is kept.</summary>
    internal Jmp(ushort picId, ERolePart rolePart, byte[] jmpData, int length, byte[] jxtData, int[]? actions)
    {
        this.picId = picId;
        this.rolePart = rolePart;
        var record = new JmpRecord(picId, jmpData, length, jxtData, actions);
        colorTable = record.colorTable;
        bmps = record.bmps;
        width = record.width;
        height = record.height;
    }

    public Bmp? GetBmp(int animationId, int frameIndex)
    {
        if (bmps == null || bmps.Length == 0 || animationId < 0 || frameIndex < 0) return null;
        var slot = bmps[Math.Min(animationId, bmps.Length - 1)];
        if (slot == null || slot.Length == 0) return null;
        return slot[Math.Min(frameIndex, slot.Length - 1)];
    }

    public int GetAnimationFrameCount(int animationId)
    {
        if (bmps == null || animationId < 0 || animationId >= bmps.Length) return 0;
        return bmps[animationId]?.Length ?? 0;
    }

    public int GetAnimationFrameHeight(int animationId)
    {
        if (bmps == null) return 0;
        var slot = animationId >= 0 && animationId < bmps.Length ? bmps[animationId] : null;
        if (slot != null) return FirstFrame(slot)?.dataHeight ?? 0;
        foreach (var other in bmps)
        {
            var frame = other == null ? null : FirstFrame(other);
            if (frame != null) return frame.dataHeight;
        }
        return 0;
    }

    private static Bmp? FirstFrame(Bmp?[] slot) => slot.FirstOrDefault(f => f != null);

    /// <summary>Number of direction slots of the pose that starts at animation id <paramref name="pose"/>.</summary>
    public static int GetPoseDirCount(int pose) => JmpRecord.GetPoseDirCount(pose);

    /// <summary>
    /// Not reversed: the stored animation a mirrored one is drawn from. Reversed: the partner to draw
    /// flipped when the requested animation is missing.
    /// </summary>
    public static int GetAnimationMirrorId(int animationId, bool reverse) => JmpRecord.GetAnimationMirrorId(animationId, reverse);

    /// <summary>True when the cape hangs behind the figure in this frame (it is then laid first).</summary>
    public static bool IsCapeOnBottom(ushort picId, int animationId, int animationFrame)
    {
        var f = animationFrame;
        var wide = picId == 2324;
        return animationId switch
        {
            3 or 4 or 5 or 11 or 12 or 13 => true,
            17 or 21 or 22 or 23 or 29 or 31 or 33 or 45 or 47 or 48 or 53 or 54 or 55 => true,
            27 => wide ? f < 3 : f < 2,
            35 or 37 => wide ? f < 2 : f < 1,
            39 or 41 => wide || f == 0 || f == 2,
            43 => !wide || f < 2,
            _ => false,
        };
    }
}
