using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;

namespace Shell.Roles;

/// <summary>
/// Packs role frames into RGB565 atlases, one worker thread per request, and delivers them on the main
/// thread in request order, at most one per frame (its per-frame update looks at the head of the queue only).
/// The maker lives in the scene: when the scene goes, requests still queued are cancelled and their
/// requesters told, so none is dropped silently.
/// </summary>
public sealed class JmpAtlasMaker : Component
{
    /// <summary>Touched by the main thread only.</summary>
    public readonly Queue<AtlasRequest> atlasRequests = new();

    /// <summary>The single maker: a scene node named "JmpAtlasMaker" carrying it, made on first use.</summary>
    public static JmpAtlasMaker instance => Singleton<JmpAtlasMaker>.Instance;

    /// <summary>Queues a request; a null picture, frame table or callback is ignored. A null palette means the picture's own.</summary>
    public static AtlasRequest? GenerateAtlas(Jmp? jmp, OrnColor[]? colorTable, AtlasCallback? callback, int[]? actions) =>
        GenerateAtlas(jmp, colorTable, callback, actions, null);

    /// <summary>
    /// As the four-argument form; <paramref name="cancelled"/> is told when the request is cancelled instead
    /// of delivered. Returns the queued request (null when ignored), which its requester may cancel.
    /// </summary>
    public static AtlasRequest? GenerateAtlas(Jmp? jmp, OrnColor[]? colorTable, AtlasCallback? callback, int[]? actions, Action? cancelled)
    {
        if (jmp?.bmps == null || callback == null) return null;
        var request = new AtlasRequest(jmp, colorTable ?? jmp.colorTable!, callback, actions, cancelled);
        instance.atlasRequests.Enqueue(request);
        request.Start();
        return request;
    }

    protected override void OnDestroy()
    {
        while (atlasRequests.TryDequeue(out var request))
        {
            if (request.isCancelled) continue;
            Log.Warning("GenerateAtlas Cancelled !! role picture " + request.jmp.picId);
            try
            {
                request.Cancel();
            }
            catch (Exception e)
            {
                Log.Error("GenerateAtlas Exception !! " + e.Message);
            }
        }
    }

    protected override void Update()
    {
        try
        {
            // A cancelled request costs no delivery: the frame's one goes to the next live one.
            while (atlasRequests.Count > 0 && atlasRequests.Peek().isCancelled) atlasRequests.Dequeue();
            if (atlasRequests.Count == 0 || !atlasRequests.Peek().done) return;
            Deliver(atlasRequests.Dequeue());
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    private static void Deliver(AtlasRequest request)
    {
        var atlas = request.outputAtlas;
        if (atlas == null || request.atlasRects == null)
        {
            Log.Error("GenerateAtlas Exception !! no atlas was made for role picture " + request.jmp.picId);
            return;
        }
        try
        {
            request.callback(atlas.width, atlas.height, TextureFormat.RGB565, atlas.rawData, request.atlasRects);
        }
        catch (Exception e)
        {
            Log.Error("GenerateAtlas Exception !! " + e.Message);
        }
        request.outputAtlas = null;
    }
}
