using System.Buffers.Binary;
using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Logging;
using Shell.Resources.Utilities;

namespace Shell.Roles;

/// <summary>
/// The pictures of the built-in archive are found through an index file in the data folder's "Jma" folder,
/// like every other archive's. Until the resource update installs one, this writes it from the built-in
/// archive's own head.
/// </summary>
public static class BuiltInRoleIndex
{
    public static string path => Path.Combine(RolePicManager.jmaFolder, JmpInfo.FileNameOf(0));

    /// <summary>Writes "Jma/JMA_00000.jmxa" when it is missing; true when the file is there afterwards.</summary>
    public static bool Install()
    {
        if (File.Exists(path)) return true;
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
        AtomicFile.Write(path, archive.AsSpan(0, (int)length));
        return true;
    }
}
