using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Shell.Resources.Utilities;

/// <summary>What one look without following links found under a name.</summary>
internal enum LookKind
{
    /// <summary>Nothing there, or nothing this process may look at.</summary>
    Missing,
    File,
    Folder,
    Link,
    /// <summary>Something that is neither (a device, a pipe, a socket): no listed file.</summary>
    Other,
}

/// <summary>
/// Linux looks at names relative to an open folder, never following a link: a folder is opened once and the
/// names in it are looked at with <c>statx</c> against its descriptor, so a pass over many files walks each
/// folder once and pays one system call per file. <see cref="available"/> is false elsewhere, or when the C
/// library has no <c>statx</c>; callers then look by path.
/// </summary>
internal static partial class NoFollowLook
{
    private const string LibC = "libc";
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int O_CLOEXEC = 0x80000;
    private const uint STATX_BASIC = 0x1 | 0x2 | 0x40 | 0x200; // type, mode, modification time, size
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int ENOTDIR = 20, ELOOP = 40;

    // The open flags that differ between kernel architectures: Arm has its own values, the others the generic ones.
    private static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6;
    private static readonly int O_DIRECTORY = ArmFlags ? 0x4000 : 0x10000;
    private static readonly int O_NOFOLLOW = ArmFlags ? 0x8000 : 0x20000;

    /// <summary>Whether these looks work here; worked out by one real look the first time it is asked.</summary>
    public static bool available => Available.Value;

    private static readonly Lazy<bool> Available = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Look(AT_FDCWD, "/", out _, out _) == LookKind.Folder; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    });

    /// <summary>Opens the folder at the full path <paramref name="path"/> (links on its way followed: it is the trusted root).</summary>
    public static SafeFileHandle? OpenRoot(string path)
    {
        var fd = OpenAt(AT_FDCWD, path, O_DIRECTORY | O_CLOEXEC);
        return fd < 0 ? null : new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    /// <summary>
    /// Opens the folder <paramref name="name"/> (one plain name) inside <paramref name="parent"/>, refusing a link:
    /// the handle, or null with what is there instead.
    /// </summary>
    public static SafeFileHandle? OpenFolder(SafeFileHandle parent, ReadOnlySpan<char> name, out LookKind found)
    {
        var fd = OpenAt((int)parent.DangerousGetHandle(), name, O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC);
        if (fd >= 0)
        {
            found = LookKind.Folder;
            return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        }
        var error = Marshal.GetLastPInvokeError();
        // A link opened with these flags fails as "not a folder" (or as a loop): look at it to tell a link from a file.
        found = error is ENOTDIR or ELOOP ? Look(parent, name, out _, out _) : LookKind.Missing;
        return null;
    }

    /// <summary>Looks at <paramref name="name"/> inside <paramref name="folder"/> without following a link; size and modification time (ticks, UTC) for a file.</summary>
    public static LookKind Look(SafeFileHandle folder, ReadOnlySpan<char> name, out long size, out long modifiedTicks) =>
        Look((int)folder.DangerousGetHandle(), name, out size, out modifiedTicks);

    /// <summary>As the look by a name in characters, with the name already in UTF-8 and ending in its one NUL, as the system takes it.</summary>
    public static LookKind Look(SafeFileHandle folder, ReadOnlySpan<byte> nulEndedName, out long size, out long modifiedTicks)
    {
        // The system reads up to the first NUL: one missing or one too early would look at another name.
        if (nulEndedName.IndexOf((byte)0) is var nul && (nul < 0 || nul != nulEndedName.Length - 1))
            throw new ArgumentException("the name does not end in its one NUL", nameof(nulEndedName));
        return Look((int)folder.DangerousGetHandle(), nulEndedName, out size, out modifiedTicks);
    }

    private static LookKind Look(int folder, ReadOnlySpan<char> name, out long size, out long modifiedTicks)
    {
        Span<byte> utf8 = stackalloc byte[Utf8Length(name)];
        return Look(folder, ToUtf8(name, utf8), out size, out modifiedTicks);
    }

    private static unsafe LookKind Look(int folder, ReadOnlySpan<byte> nulEndedName, out long size, out long modifiedTicks)
    {
        size = 0;
        modifiedTicks = 0;
        Statx buffer;
        int result;
        fixed (byte* path = nulEndedName) result = statx(folder, path, AT_SYMLINK_NOFOLLOW, STATX_BASIC, &buffer);
        if (result != 0) return LookKind.Missing;
        switch (buffer.mode & S_IFMT)
        {
            case S_IFLNK: return LookKind.Link;
            case S_IFDIR: return LookKind.Folder;
            case S_IFREG:
                size = (long)buffer.size;
                // As the runtime reports a file's last write time, so that both give the same ticks.
                modifiedTicks = DateTime.UnixEpoch.Ticks + buffer.mtimeSeconds * TimeSpan.TicksPerSecond + buffer.mtimeNanoseconds / 100;
                return LookKind.File;
            default: return LookKind.Other;
        }
    }

    private static unsafe int OpenAt(int folder, ReadOnlySpan<char> name, int flags)
    {
        Span<byte> utf8 = stackalloc byte[Utf8Length(name)];
        fixed (byte* path = ToUtf8(name, utf8)) return openat(folder, path, flags, 0);
    }

    private static int Utf8Length(ReadOnlySpan<char> name) => System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1;

    /// <summary>The name as UTF-8 ending in a NUL, written into a buffer of <see cref="Utf8Length"/> bytes.</summary>
    private static Span<byte> ToUtf8(ReadOnlySpan<char> name, Span<byte> into)
    {
        var written = System.Text.Encoding.UTF8.GetBytes(name, into);
        into[written] = 0;
        return into[..(written + 1)];
    }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(28)] public ushort mode;
        [FieldOffset(40)] public ulong size;
        [FieldOffset(112)] public long mtimeSeconds;
        [FieldOffset(120)] public uint mtimeNanoseconds;
    }

    [LibraryImport(LibC, SetLastError = true)]
    private static unsafe partial int openat(int dirfd, byte* pathname, int flags, int mode);

    // No error number is read after a look: any failure means nothing to look at.
    [LibraryImport(LibC)]
    private static unsafe partial int statx(int dirfd, byte* pathname, int flags, uint mask, Statx* buffer);
}
