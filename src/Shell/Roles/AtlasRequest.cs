using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Logging;

namespace Shell.Roles;

/// <summary>
/// One pending role atlas. Its worker only reads the picture and its own copy of the palette (a caller
/// may recolour its table meanwhile) and writes the atlas fields, then raises <see cref="done"/>; the
/// main thread reads the results only after seeing it set.
/// </summary>
public sealed class AtlasRequest
{
    public const int MaxAtlasSize = 4096;

    public readonly Jmp jmp;
    public readonly OrnColor[] colorTable;
    public readonly int[]? actions;
    public readonly AtlasCallback callback;
    public ImagePacker.AtlasInfo? outputAtlas;
    public Dictionary<int, AtlasRect>? atlasRects;
    /// <summary>Told when the request is cancelled before delivery; may be null.</summary>
    public readonly Action? cancelled;
    private volatile bool _done;
    private volatile bool _cancelled;

    public bool done => _done;
    public bool isCancelled => _cancelled;

    public AtlasRequest(Jmp jmp, OrnColor[] colorTable, AtlasCallback callback, int[]? actions, Action? cancelled = null)
    {
        this.jmp = jmp;
        this.colorTable = Array.ConvertAll(colorTable, c => c == null ? null! : new OrnColor(c.r, c.g, c.b));
        this.callback = callback;
        this.actions = actions;
        this.cancelled = cancelled;
        _done = false;
    }

    /// <summary>Hands the request to the bounded workers; it waits its turn behind earlier ones.</summary>
    public void Start() => AtlasWorkers.Schedule(this);

    /// <summary>Main thread: the request will not be delivered; a worker that has not begun it skips the packing. Told once.</summary>
    public void Cancel()
    {
        if (_cancelled) return;
        _cancelled = true;
        cancelled?.Invoke();
    }

    public void GenerateRawData()
    {
        try
        {
            if (_cancelled) return;
            var frames = new List<Bmp>();
            ForEachFrame((_, _, frame) => frames.Add(frame));
            var code = new ImagePacker().PackImage(frames, colorTable, true, false, MaxAtlasSize, MaxAtlasSize, 0,
                TextureFormat.RGB565, out var atlas);
            if (code != FailCode.Success || atlas == null)
            {
                Log.Error("There was an error making the image sheet: " + code);
                return;
            }
            var rects = new Dictionary<int, AtlasRect>(frames.Count);
            var c = 0;
            ForEachFrame((a, f, frame) => rects[AtlasRect.FrameKey(a, f)] = new AtlasRect(frame, atlas.rects[c++]));
            outputAtlas = atlas;
            atlasRects = rects;
        }
        catch (Exception e)
        {
            Log.Error("GenerateRawData Exception !! " + e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    // The frames that go into the atlas, in animation-id then frame order.
    private void ForEachFrame(Action<int, int, Bmp> visit)
    {
        var slots = jmp.bmps!;
        for (var a = 0; a < slots.Length; a++)
        {
            var slot = slots[a];
            if (slot == null || (actions != null && !CheckShowAction(a))) continue;
            for (var f = 0; f < slot.Length; f++)
            {
                if (slot[f] is { } frame) visit(a, f, frame);
            }
        }
    }

    public bool CheckShowAction(int actionId)
    {
        if (actions == null) return false;
        foreach (var pose in actions)
        {
            if (pose <= actionId && actionId < pose + Jmp.GetPoseDirCount(pose)) return true;
        }
        return false;
    }
}
