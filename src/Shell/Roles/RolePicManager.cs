using System.Buffers;
using System.Buffers.Binary;
using Engine;
using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Logging;

namespace Shell.Roles;

/// <summary>
/// Index of the installed role archives (one picture map per role part) and reader of their records.
/// Main thread only: the open archive stream and the maps are not locked.
/// </summary>
public static class RolePicManager
{
    public const string BUILT_IN_ARCHIVE = JmaIndex.BuiltInArchive;
    public const int INDEX_ENTRY_SIZE = JmaIndex.EntrySize;

    public static readonly Dictionary<ERolePart, Dictionary<ushort, JmpInfo>> jmpInfos = new();
    private static Stream? jmaStream;
    private static ushort jmaPackageId;

    /// <summary>The folder the archives are installed in; no archive is read from anywhere else.</summary>
    public static string jmaFolder => Path.Combine(Application.dataFolder, "Jma");

    /// <summary>
    /// Indexes every installed archive afresh. The archive held open is closed first: an archive replaced
    /// since (by a rename over it) must be read from its new file, not from the old one still open.
    /// </summary>
    public static void Init()
    {
        CloseArchive();
        foreach (var part in Enum.GetValues<ERolePart>()) jmpInfos[part] = new Dictionary<ushort, JmpInfo>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(jmaFolder + "/", "*.jmxa"))
            {
                using var stream = File.OpenRead(file);
                ImportIndex(stream, Path.GetFileName(file));
            }
        }
        catch (Exception e)
        {
            // The import stops at the first fault; what was read so far stays indexed.
            Log.Error(e.Message);
        }
        Log.Warning("Import All JMA Finished !!");
        foreach (var part in Enum.GetValues<ERolePart>()) Log.Warning($"{part} Count = {jmpInfos[part].Count}");
    }

    private static void ImportIndex(Stream stream, string name)
    {
        foreach (var (part, picId, info) in JmaIndex.Read(stream, name)) jmpInfos[part][picId] = info;
    }

    public static Jmp? GetJMP(ERolePart rolePart, ushort picId, int[]? actions) => Get(rolePart, picId, actions);

    /// <summary>
    /// Reads and parses one record; null (with an error line) when the picture is not indexed.
    /// Raises before <see cref="Init"/>, when the archive cannot be opened or when the record is damaged.
    /// </summary>
    public static Jmp? Get(ERolePart rolePart, ushort picId, int[]? actions)
    {
        if (picId == 0) return null;
        if (!jmpInfos[rolePart].TryGetValue(picId, out var info))
        {
            Log.Error($"JMP [{rolePart}][{picId}] Not Found !!");
            return null;
        }
        if (jmaStream == null || info.packageId != jmaPackageId)
        {
            Log.Warning("Switch FileStream To " + info.fileName + " For " + picId);
            jmaStream?.Dispose();
            jmaStream = null;
            jmaPackageId = info.packageId;
            jmaStream = Open(info);
        }
        // Records run to hundreds of kilobytes and the parser copies what it keeps: a pooled buffer spares
        // a large-object allocation, and the full collections those bring, per part.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(RecordLength(jmaStream, info), 1));
        try
        {
            var length = ReadRecord(jmaStream, info, buffer);
            return new Jmp(picId, rolePart, buffer, length, info.jxtData, actions);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Stream Open(JmpInfo info)
    {
        if (info.packageId != 0) return File.OpenRead(Path.Combine(jmaFolder, info.fileName));
        var builtIn = BuiltInResources.Load<TextAsset>(BUILT_IN_ARCHIVE)
            ?? throw new FileNotFoundException($"The built-in role archive \"{BUILT_IN_ARCHIVE}\" is not in {BuiltInResources.folder}");
        return new MemoryStream(builtIn.bytes, writable: false);
    }

    // Only what the archive holds is read: a hostile size cannot demand more memory than the file has.
    private static int RecordLength(Stream stream, JmpInfo info)
    {
        if (info.address < 0 || info.size < 0)
            throw new InvalidDataException($"Role picture record at {info.address} of {info.size} bytes in {info.fileName} is invalid");
        return (int)Math.Clamp(stream.Length - info.address, 0, info.size);
    }

    private static int ReadRecord(Stream stream, JmpInfo info, byte[] buffer)
    {
        var length = RecordLength(stream, info);
        stream.Seek(info.address, SeekOrigin.Begin);
        var read = stream.ReadAtLeast(buffer.AsSpan(0, length), length, throwOnEndOfStream: false);
        buffer.AsSpan(read, length - read).Clear();   // a short read leaves the rest zero, as a fresh buffer would
        return length;
    }

    public static void Clear()
    {
        jmpInfos.Clear();
        CloseArchive();
    }

    private static void CloseArchive()
    {
        jmaStream?.Dispose();
        jmaStream = null;
        jmaPackageId = 0;
    }
}
