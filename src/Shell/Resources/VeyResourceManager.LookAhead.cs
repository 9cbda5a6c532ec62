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
    /// Each entry is looked at by whichever thread claims it first, so the update can share what is left.
    /// </summary>
    internal sealed class LocalLookAhead
    {
        private readonly AheadLook[] _looks;
        private int _next;
        private int _unlooked;

        public LocalLookAhead(string root, VerificationCache verified, ListedFilePass pass)
        {
            this.root = root;
            this.verified = verified;
            this.pass = pass;
            _looks = new AheadLook[verified.readCount];
            _unlooked = _looks.Length;
        }

        public string root { get; }
        public VerificationCache verified { get; }
        public ListedFilePass pass { get; }

        /// <summary>Every entry has been looked at; its look is then safe to read from any thread.</summary>
        public bool allLooked => Volatile.Read(ref _unlooked) == 0;

        /// <summary>Looks at the entries no thread has claimed yet, until none is left; <paramref name="with"/> is this thread's own pass.</summary>
        public void LookAtRest(ListedFilePass with)
        {
            for (int i; (i = Interlocked.Increment(ref _next) - 1) < _looks.Length;)
            {
                _looks[i] = LookAt(with, i);
                Interlocked.Decrement(ref _unlooked);
            }
        }

        private AheadLook LookAt(ListedFilePass with, int index)
        {
            var name = verified.NulEndedName(index);
            // Only names a list could hold are looked at; a refused one or a link is left for the update, which logs it.
            if (!IsListPath(name[..^1]) || IsClientFilesPath(name[..^1])) return default;
            var kind = with.Look(name, out var size, out var modified);
            return kind == LookKind.Link ? default : new AheadLook(true, kind, size, modified);
        }

        /// <summary>The look made ahead at the file of read cache entry <paramref name="index"/> (-1: none), if any; it serves once.</summary>
        public AheadLook? Take(int index)
        {
            if (index < 0 || !_looks[index].looked) return null;
            var look = _looks[index];
            // A line listed again looks at what the first one may have installed.
            _looks[index] = default;
            return look;
        }
    }

    /// <summary>A look-ahead under way: its worker shows the look-ahead once the cache is read, for the update to share.</summary>
    private sealed class LookAheadRun
    {
        public LookAheadRun(string root) => task = Task.Run(() => LookAhead(root, this));

        public Task<LocalLookAhead> task { get; }
        public volatile LocalLookAhead? started;
    }

    /// <summary>One look made ahead at the file of a cache entry; <see cref="looked"/> is false where none was made.</summary>
    internal readonly record struct AheadLook(bool looked, LookKind kind, long size, long modified);

    private static LookAheadRun? _lookAhead;

    /// <summary>The look-ahead not yet taken, if any.</summary>
    internal static Task? pendingLookAhead => _lookAhead?.task;

    /// <summary>
    /// Starts the look-ahead for the script update that follows this start's version check. It only reads;
    /// the update takes it, or looks afresh once the service has written a text or byte file or installed a
    /// listed file meanwhile, or the check failed.
    /// </summary>
    private static void StartLookAhead()
    {
        DropLookAhead();
        _lookAhead = new LookAheadRun(DataRoot());
    }

    private static LocalLookAhead LookAhead(string root, LookAheadRun run)
    {
        try
        {
            var ahead = new LocalLookAhead(root, VerificationCache.Load(root), new ListedFilePass(root));
            run.started = ahead;
            ahead.LookAtRest(ahead.pass);
            return ahead;
        }
        finally
        {
            // An update waiting for it goes on at once on a loop running frames on demand.
            FrameWake.Request();
        }
    }

    /// <summary>The look-ahead started for this update, or null; it is taken once.</summary>
    private static LookAheadRun? TakeLookAhead()
    {
        var taken = _lookAhead;
        _lookAhead = null;
        return taken;
    }

    /// <summary>The finished look-ahead of this data folder, or null when it failed (logged) or looked at another folder.</summary>
    private static LocalLookAhead? Finished(LookAheadRun run)
    {
        var lookAhead = run.task;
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

    /// <summary>
    /// Looks, on this thread and with a pass of its own, at what the worker has not reached yet, then waits for
    /// the worker's last look, which is a matter of microseconds; nothing when the worker has not read the cache yet.
    /// </summary>
    private static void HelpLookAhead(LookAheadRun run)
    {
        if (run is not { task.IsCompleted: false, started: { } sharing } || sharing.root != DataRoot()) return;
        using (var own = new ListedFilePass(sharing.root)) sharing.LookAtRest(own);
        SpinWait.SpinUntil(() => run.task.IsCompleted);
    }

    /// <summary>Forgets a look-ahead that may no longer be true; its folders are closed once its worker is done.</summary>
    private static void DropLookAhead()
    {
        if (TakeLookAhead() is not { } dropped) return;
        dropped.task.ContinueWith(static done => { if (done.IsCompletedSuccessfully) done.Result.pass.Dispose(); }, TaskScheduler.Default);
    }
}
