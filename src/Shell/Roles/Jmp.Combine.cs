/*
 * Builds one composite picture by laying the palette-indexed pixels of several parts over one
 * another. The public Combine may run a first pass for the cape, then one per part through the
 * private overload, which makes the slots, picks source frames and takes over colours, while
 * MergeFrame joins two pixel boxes. A flag marks the pass that lays the bottom layer and changes
 * which pixels are copied. The composite has its own frames and palette, so the parts are only
 * read. At the end its frames are centred on the final canvas.
 */
namespace Shell.Roles;

public sealed partial class Jmp
{
    // A merged pixel box larger than this can only come from hostile boxes; refusing it keeps memory bounded.
    private const long MaxMergedBoxPixels = 4096L * 4096L;

    /// <summary>
    /// Merges parts in array order (bottom layer first) into a composite; null when no non-shadow part
    /// was given. A cape is laid twice: first its frames that hang behind the figure, then the others.
    /// </summary>
    public static Jmp? Combine(Jmp?[] jmps)
    {
        var combined = new Jmp();
        var isFirst = true;
        var cape = jmps.FirstOrDefault(j => j != null && j.rolePart == ERolePart.Cape);
        if (cape != null)
        {
            Combine(ref combined, cape, true);
            isFirst = false;
        }
        foreach (var jmp in jmps)
        {
            // A null part returns false, so the bottom-layer flag stays set for the next part that
            // exists.
            if (Combine(ref combined, jmp, isFirst)) isFirst = false;
        }
        if (combined.bmps == null) return null;

        foreach (var slot in combined.bmps)
        {
            if (slot == null) continue;
            foreach (var frame in slot)
            {
                if (frame == null) continue;
                if (frame.width != combined.width)
                {
                    // A frame merged only from smaller parts still has their canvas; half the
                    // difference keeps it centred, so 100 in 120 moves the box by 10.
                    frame.dataOffsetX += (combined.width - frame.width) / 2;
                    frame.width = combined.width;
                }
                if (frame.height != combined.height)
                {
                    frame.dataOffsetY += (combined.height - frame.height) / 2;
                    frame.height = combined.height;
                }
            }
        }
        return combined;
    }

    /// <summary>
    /// Lays one part and takes over the colours it used. A shadow makes no slots, so it reaches
    /// only those that earlier parts made.
    /// </summary>
    private static bool Combine(ref Jmp combinedJmp, Jmp? newJmp, bool isFirstJmp)
    {
        if (newJmp == null) return false;
        combinedJmp.width = Math.Max(combinedJmp.width, newJmp.width);
        combinedJmp.height = Math.Max(combinedJmp.height, newJmp.height);
        var isShadow = newJmp.rolePart == ERolePart.Shadow;
        var sourceSlots = newJmp.bmps ?? [];
        if (!isShadow)
        {
            // The first non-shadow part fixes the number of slots, and the first one that has a
            // slot fixes its frame count; anything later parts have beyond that is not laid.
            combinedJmp.bmps ??= new Bmp?[sourceSlots.Length][];
            for (var a = 0; a < Math.Min(combinedJmp.bmps.Length, sourceSlots.Length); a++)
            {
                if (sourceSlots[a] != null && combinedJmp.bmps[a] == null)
                    combinedJmp.bmps[a] = new Bmp?[sourceSlots[a]!.Length];
            }
        }

        var used = new bool[OrnColor.COLOR_TABLE_SIZE];
        combinedJmp.colorTable ??= NewPalette();
        // A shadow's first frame of slot 0 serves every pose and frame.
        var shadowFrame = isShadow && sourceSlots.Length > 0 && sourceSlots[0] is { Length: > 0 } first ? first[0] : null;
        var slots = combinedJmp.bmps ?? [];
        for (var a = 0; a < slots.Length; a++)
        {
            var slot = slots[a];
            if (slot == null) continue;
            for (var f = 0; f < slot.Length; f++)
            {
                // With the flag set only frames behind the figure pass, otherwise only the rest:
                // animation 3 is laid in the first pass, animation 0 in the later one.
                if (newJmp.rolePart == ERolePart.Cape && isFirstJmp != IsCapeOnBottom(newJmp.picId, a, f)) continue;
                var source = isShadow ? shadowFrame : SourceFrame(sourceSlots, a, f);
                if (source == null || source.dataWidth == 0 || source.dataHeight == 0 || source.data == null) continue;
                var target = slot[f] ?? new Bmp();
                MergeFrame(target, source, isFirstJmp, isShadow, used);
                slot[f] = target;
            }
        }

        if (newJmp.colorTable != null)
        {
            for (var i = 0; i < used.Length; i++)
            {
                // Only indices written in this pass bring their colour, and a later part's colour
                // also recolours earlier pixels of the same index. Indices 48 to 61 and 208 to 223
                // come from the body alone.
                if (!used[i]) continue;
                if (newJmp.rolePart != ERolePart.Body && (i is >= 48 and <= 61 || i is >= 208 and <= 223)) continue;
                var from = newJmp.colorTable[i];
                var to = combinedJmp.colorTable[i];
                to.r = from.r;
                to.g = from.g;
                to.b = from.b;
            }
        }
        return true;
    }

    private static Bmp? SourceFrame(Bmp?[]?[] slots, int a, int f)
    {
        if (a >= slots.Length) return null;
        var slot = slots[a];
        return slot != null && f < slot.Length ? slot[f] : null;
    }

    private static OrnColor[] NewPalette()
    {
        // Each entry gets its own object, because merging writes into the entries instead of
        // replacing them.
        var table = new OrnColor[OrnColor.COLOR_TABLE_SIZE];
        for (var i = 0; i < table.Length; i++) table[i] = new OrnColor();
        return table;
    }

    private static void MergeFrame(Bmp target, Bmp source, bool isFirstJmp, bool isShadow, bool[] used)
    {
        var canvasW = Math.Max(target.width, source.width);
        var canvasH = Math.Max(target.height, source.height);
        // Moves both boxes onto the larger canvas, the smaller one centred. With target canvas 80,
        // offset 10, box 20 and source canvas 100, offset 30, box 40, tx is 20 and sx 30, so the
        // joint box starts at 20 and is 50 wide.
        var tx = target.dataOffsetX + (target.width < source.width ? (canvasW - target.width) / 2 : 0);
        var ty = target.dataOffsetY + (target.height < source.height ? (canvasH - target.height) / 2 : 0);
        var sx = source.dataOffsetX + (source.width < target.width ? (canvasW - source.width) / 2 : 0);
        var sy = source.dataOffsetY + (source.height < target.height ? (canvasH - source.height) / 2 : 0);
        var x0 = Math.Min(sx, tx);
        var y0 = Math.Min(sy, ty);
        var boxW = Math.Max(tx + target.dataWidth, sx + source.dataWidth) - x0;
        var boxH = Math.Max(ty + target.dataHeight, sy + source.dataHeight) - y0;
        // Multiplied as long and tested before target changes; past this point the int products of
        // the box size cannot overflow.
        if ((long)boxW * boxH > MaxMergedBoxPixels)
            throw new InvalidDataException($"Merged role frame of {boxW} x {boxH} pixels is too large");

        var oldData = target.data;
        var oldW = target.dataWidth;
        var oldH = target.dataHeight;
        target.width = canvasW;
        target.height = canvasH;
        target.dataOffsetX = x0;
        target.dataOffsetY = y0;
        target.dataWidth = boxW;
        target.dataHeight = boxH;
        // The joint box contains the old one, so if it needs no more room the two are the same and
        // the pixels stay in place. Otherwise old rows are copied to their place in the new box.
        if (oldData == null || oldData.Length < boxW * boxH)
        {
            var data = new byte[boxW * boxH];
            if (oldData != null)
            {
                for (var r = 0; r < oldH; r++)
                    Buffer.BlockCopy(oldData, r * oldW, data, (ty + r - y0) * boxW + (tx - x0), oldW);
            }
            target.data = data;
        }

        var dest = target.data!;
        var src = source.data!;
        for (var i = 0; i < source.dataHeight; i++)
        {
            var row = boxW * (sy + i - y0) + (sx - x0);
            var srcRow = i * source.dataWidth;
            for (var j = 0; j < source.dataWidth; j++)
            {
                var v = src[srcRow + j];
                var d = row + j;
                if (isFirstJmp)
                {
                    // The bottom layer is copied whole, index 0 included.
                    dest[d] = v;
                    used[v] = true;
                }
                else if (isShadow)
                {
                    // Only empty pixels take the shadow, so it appears beneath the layers already
                    // laid.
                    if (dest[d] != 0) continue;
                    dest[d] = v;
                    used[v] = true;
                }
                else if (v is >= 16 and <= 239)
                {
                    // Later layers write only indices 16 to 239; with any other index the pixel
                    // below stays.
                    dest[d] = v;
                    used[v] = true;
                }
            }
        }
    }
}
