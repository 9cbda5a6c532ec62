using Formats.Files;
using System.Buffers.Binary;
using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Logging;

namespace Shell.Roles;

/// <summary>
/// The pictures of the built-in archive are found through an index file in the data folder's "Jma" folder,
/// like every other archive's. Until the resource update installs one, this writes it from the built-in
/// archive's own head; an index left by another build of the client would point into the wrong records,
/// so one that differs is written again.
/// </summary>
public static class BuiltInRoleIndex
{
    public static string path => Path.Combine(RolePicManager.jmaFolder, JmpInfo.FileNameOf(0));

    /// <summary>Writes "Jma/JMA_00000.jmxa" when it is missing or differs; true when the right file is there afterwards.</summary>
    public static bool Install()
    {
        var archive = BuiltInResources.Load<TextAsset>(RolePicManager.BUILT_IN_ARCHIVE)?.bytes;
        if (archive == null || archive.Length < 2)
        {
            Log.Error("Built-in role archive missing !! " + RolePicManager.BUILT_IN_ARCHIVE);
            return false;
        }
        var length = 2L + RolePicManager.INDEX_ENTRY_SIZE * BinaryPrimitives.ReadUInt16LittleEndian(archive);
        if (length > archive.Length)
        {
            Log.Error("Built-in role archive index truncated !! " + RolePicManager.BUILT_IN_ARCHIVE);
            return false;
        }
        var index = archive.AsSpan(0, (int)length);
        try
        {
            if (File.Exists(path) && index.SequenceEqual(File.ReadAllBytes(path))) return true;
            AtomicFile.Write(path, index);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Built-in role index not written !! " + path + ": " + e.Message);
            return false;
        }
    }
}
