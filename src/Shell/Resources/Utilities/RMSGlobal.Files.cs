using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Logging;

namespace Shell.Resources.Utilities;

public static partial class RMSGlobal
{
    private const int CopyBlockSize = 2048;

    /// <summary>
    /// MD5 of the file, each digest byte in upper-case hexadecimal without a leading zero (0x09 is "9"),
    /// so the text is shorter than 32 digits when a byte is below 16. File lists use <see cref="ExtensionUtil.MD5"/>.
    /// </summary>
    public static string GetFileMD5(string filePath)
    {
        byte[] digest;
        using (var file = File.OpenRead(filePath)) digest = System.Security.Cryptography.MD5.HashData(file);
        var text = new StringBuilder(32);
        foreach (var b in digest) text.Append(b.ToString("X", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>CRC-32 (the zlib and zip one) of the file's bytes, as a non-negative number.</summary>
    public static long GetFileCRC(string filePath) => Crc32.HashToUInt32(File.ReadAllBytes(filePath));

    public static string PadLeftZero(int num, byte totalwidth) =>
        num.ToString(CultureInfo.InvariantCulture).PadLeft(totalwidth, '0');

    /// <summary>Changes the extension of every file of the folder <paramref name="rawPath"/> that matches the pattern <paramref name="rawExtension"/>.</summary>
    public static void FileExtensionReName(string rawPath, string rawExtension, string renameExtension)
    {
        foreach (var file in Directory.GetFiles(rawPath, rawExtension))
        {
            // Only the platform's separators become "/": a backslash inside a file name on this platform stays.
            var path = file.Replace(Path.DirectorySeparatorChar, '/');
            File.Move(path, Path.ChangeExtension(path, renameExtension));
        }
    }

    /// <summary>Compresses the whole of <paramref name="inFile"/> into <paramref name="outFile"/> as a zlib stream at level 9.</summary>
    public static void CompressFile(string inFile, string outFile) =>
        WriteThroughTemporary(inFile, outFile, static (input, output) =>
        {
            if (input.Length == 0)
            {
                // The runtime's deflater writes no bytes at all for no input, which is not a zlib stream.
                output.Write(EmptyZlibStream);
                return;
            }
            using var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
            CopyStream(input, zlib);
        });

    /// <summary>What zlib at level 9 makes of no bytes: header, an empty final block, the checksum 1.</summary>
    private static ReadOnlySpan<byte> EmptyZlibStream => [0x78, 0xDA, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    /// <summary>
    /// Inflates the zlib stream of <paramref name="inFile"/> into <paramref name="outFile"/>. A stream that is
    /// cut short or whose checksum does not match is an error: it is logged and <paramref name="outFile"/> is left as it was.
    /// </summary>
    public static void DecompressFile(string inFile, string outFile) =>
        WriteThroughTemporary(inFile, outFile, static (input, output) =>
        {
            var checksum = new Adler32Stream(output);
            using (var zlib = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true)) CopyStream(zlib, checksum);
            // The inflater stops quietly at a cut; the trailer is the stream's last four bytes.
            Span<byte> trailer = stackalloc byte[4];
            input.Seek(-4, SeekOrigin.End);
            input.ReadExactly(trailer);
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(trailer) != checksum.value)
                throw new InvalidDataException("the zlib stream is cut short or corrupt");
        });

    /// <summary>
    /// Opens both files (an error here reaches the caller), copies into a temporary file beside
    /// <paramref name="outFile"/> and renames it into place; an error while copying is logged and leaves
    /// <paramref name="outFile"/> untouched.
    /// </summary>
    private static void WriteThroughTemporary(string inFile, string outFile, Action<FileStream, FileStream> copy)
    {
        var temporary = outFile + ".tmp";
        try
        {
            var copied = false;
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            using (var input = File.OpenRead(inFile))
            {
                try
                {
                    copy(input, output);
                    copied = true;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error($"RMSGlobal copy error !! {inFile} -> {outFile} : {e}");
                }
            }
            if (copied) File.Move(temporary, outFile, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[CopyBlockSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        output.Flush();
    }
}
