using System.Collections;
using Formats.Compression;
using Shell.Resources.Utilities;

namespace Shell.Compression;

/// <summary>
/// The shared compressor: pack decompression (header collection, then one task per entry) and the
/// single-file operations that a concrete codec supplies. One pack job at a time, since its state is in
/// the fields: a job started while another runs waits for it to end.
/// </summary>
public abstract class CompressBase
{
    public const int HEAD_INFO_BUFFER_SIZE = 10240;
    public const int COPY_BUFFER_SIZE = 1000000;
    public const string RESOURCES_LIST_FILENAME = RMSGlobal.RESOURCES_LIST_FILENAME;
    public const string RESOURCES_EXTENSION = RMSGlobal.RESOURCES_EXTENSION;
    public const string DAT_FORMAT = RMSGlobal.DAT_FORMAT;

    public int mDecompressCount;
    public byte[]? mHeadInfoBuffer = new byte[HEAD_INFO_BUFFER_SIZE];
    public byte[]? mBuffer = new byte[COPY_BUFFER_SIZE];
    public int mHeadInfoSize;
    public int mfrcvsz;
    public string mExtension = "";
    public string SavePath = "";
    public ZPackHeader? mZPackHeader = new();
    public ZFileInfo[]? mZFileInfoAy;
    public MemoryStream? mDataWirte;

    /// <summary>The writable data folder; the task-based pack job writes below it and nowhere else.</summary>
    public string? dataFolder;

    /// <summary>
    /// Starts a routine as a task of its own and gives a routine that ends when that task has ended. An error
    /// in the task ends only the task. Connect it to the task scheduler; by default the task runs inline.
    /// </summary>
    public Func<IEnumerator, IEnumerator> runTask = RoutineTask.RunCaught;

    /// <summary>Messages of the errors that ended a task of the last pack job; the job ends with an error naming them.</summary>
    public readonly List<string> mJobErrors = new();

    // A waiting job takes over from one whose tasks took no step for this many of its own: that job's
    // task was stopped or dropped, and will never end to free the compressor. Its nested tasks may run
    // on after it, so it is their steps that count.
    private const int ABANDONED_AFTER_STEPS = 10;
    private object? jobOwner;
    private int jobSteps;

    public float GetDecompressProgress =>
        mZFileInfoAy == null || mZFileInfoAy.Length == 0 ? 0f : (float)mDecompressCount / mZFileInfoAy.Length;

    protected byte[] CopyBuffer => mBuffer ?? throw new ObjectDisposedException(nameof(CompressBase));

    public void Dispose()
    {
        mHeadInfoBuffer = null;
        mBuffer = null;
        mZPackHeader = null;
        mZFileInfoAy = null;
        mDataWirte?.Dispose();
        mDataWirte = null;
    }

    /// <summary>Ends a pack job: counters to 0, and no half-collected entry is carried into the next job.</summary>
    protected virtual void Clear()
    {
        mHeadInfoSize = 0;
        mfrcvsz = 0;
        mDecompressCount = 0;
        mDataWirte?.Dispose();
        mDataWirte = null;
    }

    /// <summary>
    /// Decompresses every entry of the whole pack in <paramref name="downloadData"/> into the data folder.
    /// A failing entry ends only its own task and the job goes on; the job then ends with an error naming
    /// every failure, so that the caller's task ends with the cause Error rather than Ok.
    /// </summary>
    public virtual IEnumerator DataReadAndDeCompress(byte[] downloadData)
    {
        string savePath = (dataFolder ?? throw new InvalidOperationException("CompressBase.dataFolder is not set")) + "/";
        var job = new object();
        int seen = -1, still = 0;
        while (jobOwner != null && still < ABANDONED_AFTER_STEPS)
        {
            if (jobSteps != seen) (seen, still) = (jobSteps, 0);
            else still++;
            yield return null;
        }
        // What an abandoned job left half collected is not this job's.
        Clear();
        jobOwner = job;
        SavePath = savePath;
        mJobErrors.Clear();
        try
        {
            var task = runTask(Recorded(ReadInfo(downloadData, 0, downloadData.Length)));
            while (task.MoveNext()) yield return task.Current;
        }
        finally
        {
            // A job taken over after it was abandoned must not clear its successor's state.
            if (ReferenceEquals(jobOwner, job))
            {
                Clear();
                jobOwner = null;
            }
        }
        if (mJobErrors.Count > 0) throw CompressionErrors.Data(CompressionErrors.DECOMPRESS + string.Join("; ", mJobErrors));
    }

    /// <summary>The pack job in one call, into <paramref name="savePath"/> taken verbatim as the prefix; errors reach the caller.</summary>
    public virtual void DataReadAndDeCompressTest(byte[] downloadData, string savePath)
    {
        SavePath = savePath;
        try
        {
            ReadInfoTest(downloadData, 0, downloadData.Length);
        }
        finally
        {
            Clear();
        }
    }

    protected virtual IEnumerator ReadInfo(byte[] data, int off, int len)
    {
        if (!CollectInfo(data, off, len, out int dataOff, out int dataLen) || dataLen == 0) yield break;
        var task = runTask(Recorded(ReadFile(data, dataOff, dataLen)));
        while (task.MoveNext()) yield return task.Current;
    }

    protected virtual void ReadInfoTest(byte[] data, int off, int len)
    {
        if (!CollectInfo(data, off, len, out int dataOff, out int dataLen) || dataLen == 0) return;
        ReadFileTest(data, dataOff, dataLen);
    }

    protected virtual IEnumerator ReadFile(byte[] data, int off, int len)
    {
        foreach (var info in mZFileInfoAy!)
        {
            byte[] compressed = CollectEntry(info, data, ref off);
            var task = runTask(Recorded(DecompressEntry(info.name, mExtension, compressed)));
            while (task.MoveNext()) yield return task.Current;
            EndEntry();
        }
    }

    protected virtual void ReadFileTest(byte[] data, int off, int len)
    {
        foreach (var info in mZFileInfoAy!)
        {
            byte[] compressed = CollectEntry(info, data, ref off);
            string target = EntryTarget(info.name, mExtension);
            if (!DecompressCheck(compressed, target))
                throw CompressionErrors.Data(CompressionErrors.DECOMPRESS + info.name);
            EndEntry();
        }
    }

    public abstract bool Compress(string openFilePath, string saveFilePath);
    public abstract bool Compress(byte[] data, string saveFilePath);
    public abstract byte[] Decompress(byte[] data);
    public abstract bool DecompressCheck(byte[] data, string saveFilePath);
    public abstract IEnumerator Decompress(byte[] data, string saveFilePath);
    public abstract IEnumerator Decompress(string openFilePath, string saveFilePath);

    /// <summary>
    /// Adds pack bytes to the header buffer and parses the table once it is all there. False while it is not;
    /// "ReadInfos Info Error" when it does not fit the buffer or the data area is shorter than the table says.
    /// </summary>
    private bool CollectInfo(byte[] data, int off, int len, out int dataOff, out int dataLen)
    {
        dataOff = dataLen = 0;
        var buffer = mHeadInfoBuffer ?? throw new ObjectDisposedException(nameof(CompressBase));
        var header = mZPackHeader!;
        int n = Math.Min(HEAD_INFO_BUFFER_SIZE - mHeadInfoSize, len);
        Array.Copy(data, off, buffer, mHeadInfoSize, n);
        mHeadInfoSize += n;
        mZFileInfoAy = header.ReadInfos(buffer, 0, mHeadInfoSize);
        if (mZFileInfoAy == null)
        {
            if (mHeadInfoSize >= HEAD_INFO_BUFFER_SIZE) throw CompressionErrors.Data(CompressionErrors.READ_INFOS);
            return false;
        }
        int received = mHeadInfoSize + (len - n);
        dataOff = off + n - (mHeadInfoSize - header.infosSize);
        dataLen = Math.Max(0, received - header.infosSize);
        // A truncated pack is refused whole, before any entry is written.
        long announced = 0;
        foreach (var info in mZFileInfoAy) announced += info.cmpSize;
        if (announced > dataLen) throw CompressionErrors.Data(CompressionErrors.READ_INFOS);
        return true;
    }

    private byte[] CollectEntry(ZFileInfo info, byte[] data, ref int off)
    {
        mDataWirte ??= new MemoryStream(info.cmpSize);
        mExtension = PackEntryPath.ExtensionOf(info.name);
        int n = info.cmpSize - mfrcvsz;
        mDataWirte.Write(data, off, n);
        off += n;
        mfrcvsz += n;
        // Sized exactly, so the stream's own array is the entry's bytes.
        return mDataWirte.GetBuffer().Length == info.cmpSize ? mDataWirte.GetBuffer() : mDataWirte.ToArray();
    }

    private IEnumerator DecompressEntry(string name, string extension, byte[] compressed)
    {
        string target = EntryTarget(name, extension);
        var steps = Decompress(compressed, target);
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>The checked target of an entry, with the folders of an entry name in sub-folders made.</summary>
    private string EntryTarget(string name, string extension)
    {
        string target = PackEntryPath.Resolve(SavePath, name, extension);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        return target;
    }

    private void EndEntry()
    {
        mDataWirte?.Dispose();
        mDataWirte = null;
        mfrcvsz = 0;
        mDecompressCount += 1;
    }

    private IEnumerator Recorded(IEnumerator routine) => RoutineTask.Observe(Counted(routine), e => mJobErrors.Add(e.Message));

    private IEnumerator Counted(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            jobSteps++;
            yield return routine.Current;
        }
    }
}
