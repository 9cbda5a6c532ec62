using Engine.Logging;
using Engine.Routines;
using Shell.Resources.Utilities;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>
    /// What a worker found in the data folder while the version check and the script list were on their way:
    /// the verification cache and one look at every file it names, in a pass the script update goes on with.
    /// The lists still decide: a look only stands in for the one the script update would make of that file.
    /// </summary>
    private sealed class LocalLookAhead(string root, VerificationCache verified, ListedFilePass pass, AheadLook[] looks)
    {
        public string root { get; } = root;
        public VerificationCache verified { get; } = verified;
        public ListedFilePass pass { get; } = pass;

        /// <summary>The look made ahead at the file of read cache entry <paramref name="index"/> (-1: none), if any; it serves once.</summary>
        public AheadLook? Take(int index)
        {
            if (index < 0 || !looks[index].looked) return null;
            var look = looks[index];
            // A line listed again looks at what the first one may have installed.
            looks[index] = default;
            return look;
        }
    }

    /// <summary>One look made ahead at the file of a cache entry; <see cref="looked"/> is false where none was made.</summary>
    private readonly record struct AheadLook(bool looked, LookKind kind, long size, long modified);

    private static Task<LocalLookAhead>? _lookAhead;

    /// <summary>The look-ahead not yet taken, if any.</summary>
    internal static Task? pendingLookAhead => _lookAhead;

    /// <summary>
    /// Starts the look-ahead for the script update that follows this start's version check. It only reads;
    /// the update takes it, or looks afresh once the service has written a text or byte file or installed a
    /// listed file meanwhile, or the check failed.
    /// </summary>
    private static void StartLookAhead()
    {
        DropLookAhead();
        var root = DataRoot();
        _lookAhead = Task.Run(() => LookAhead(root));
    }

    private static LocalLookAhead LookAhead(string root)
    {
        try
        {
            var verified = VerificationCache.Load(root);
            var pass = new ListedFilePass(root);
            var looks = new AheadLook[verified.readCount];
            for (var i = 0; i < looks.Length; i++)
            {
                var name = verified.NulEndedName(i);
                // Only names a list could hold are looked at; a refused one or a link is left for the update, which logs it.
                if (!IsListPath(name[..^1]) || IsClientFilesPath(name[..^1])) continue;
                var kind = pass.Look(name, out var size, out var modified);
                if (kind != LookKind.Link) looks[i] = new AheadLook(true, kind, size, modified);
            }
            return new LocalLookAhead(root, verified, pass, looks);
        }
        finally
        {
            // An update waiting for it goes on at once on a loop running frames on demand.
            FrameWake.Request();
        }
    }

    /// <summary>The look-ahead started for this update, or null; it is taken once.</summary>
    private static Task<LocalLookAhead>? TakeLookAhead()
    {
        var taken = _lookAhead;
        _lookAhead = null;
        return taken;
    }

    /// <summary>The finished look-ahead of this data folder, or null when it failed (logged) or looked at another folder.</summary>
    private static LocalLookAhead? Finished(Task<LocalLookAhead> lookAhead)
    {
        if (!lookAhead.IsCompletedSuccessfully)
        {
            Log.Warning("Look-ahead of the data folder failed : " + lookAhead.Exception?.GetBaseException().Message);
            return null;
        }
        var ahead = lookAhead.Result;
        if (ahead.root == DataRoot()) return ahead;
        ahead.pass.Dispose();
        return null;
    }

    /// <summary>Forgets a look-ahead that may no longer be true; its folders are closed once its worker is done.</summary>
    private static void DropLookAhead()
    {
        if (TakeLookAhead() is not { } dropped) return;
        dropped.ContinueWith(static done => { if (done.IsCompletedSuccessfully) done.Result.pass.Dispose(); }, TaskScheduler.Default);
    }
}
