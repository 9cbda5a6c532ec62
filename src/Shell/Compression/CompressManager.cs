using System.Collections;

namespace Shell.Compression;

/// <summary>
/// The one entry point of the resource service into compression: a shared compressor made on first use.
/// The routines it returns run the compressor's routine as a nested part of the caller's task.
/// </summary>
public static class CompressManager
{
    private static CompressBase? _compressBase;
    private static string? _dataFolder;
    private static Func<IEnumerator, IEnumerator> _runTask = RoutineTask.RunCaught;

    /// <summary>The writable data folder that pack jobs install into. Nothing sets it for you: whoever starts a pack job
    /// names it first, or the job fails with "CompressBase.dataFolder is not set".</summary>
    public static string? dataFolder
    {
        get => _dataFolder;
        set
        {
            _dataFolder = value;
            if (_compressBase != null) _compressBase.dataFolder = value;
        }
    }

    /// <summary>How a job starts a nested task and waits for it: <see cref="RoutineTask.RunCaught"/> unless a caller
    /// sets another; it is handed on to the current <see cref="compressBase"/> too.</summary>
    public static Func<IEnumerator, IEnumerator> runTask
    {
        get => _runTask;
        set
        {
            _runTask = value;
            if (_compressBase != null) _compressBase.runTask = value;
        }
    }

    public static CompressBase compressBase =>
        _compressBase ??= new LZ4Compress { dataFolder = _dataFolder, runTask = _runTask };

    public static float decompressProgress => compressBase.GetDecompressProgress;

    public static void Dispose()
    {
        _compressBase?.Dispose();
        _compressBase = null;
    }

    public static IEnumerator DataReadAndDecompress(byte[] data) => compressBase.DataReadAndDeCompress(data);

    public static void DataReadAndDeCompressTest(byte[] data, string savePath) =>
        compressBase.DataReadAndDeCompressTest(data, savePath);

    public static bool Compress(string openPath, string savePath) => compressBase.Compress(openPath, savePath);

    public static bool Compress(byte[] data, string savePath) => compressBase.Compress(data, savePath);

    public static byte[] Decompress(byte[] data) => compressBase.Decompress(data);

    public static IEnumerator Decompress(byte[] data, string savePath) => compressBase.Decompress(data, savePath);

    public static IEnumerator Decompress(string openPath, string savePath) => compressBase.Decompress(openPath, savePath);

    public static bool DecompressCheck(byte[] data, string savePath) => compressBase.DecompressCheck(data, savePath);
}
