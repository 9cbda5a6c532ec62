using Formats.Files;
using Shell.Resources.Utilities;
using System.Text;
using Engine.Logging;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>The whole file as text (a byte-order mark dropped); empty when missing or unreadable.</summary>
    public static string ReadText(string fileName)
    {
        var path = DataFilePath(fileName);
        if (path is null || !File.Exists(path)) return "";
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ReadText failed : {fileName} : {e.Message}");
            return "";
        }
    }

    /// <summary>Writes the text as UTF-8 with a byte-order mark; an empty text writes nothing.</summary>
    public static void WriteText(string fileName, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (DataFilePath(fileName) is { } path) WriteFile(path, Utf8WithMark.GetPreamble().Concat(Utf8WithMark.GetBytes(text)).ToArray());
    }

    public static void DelText(string fileName) => RemoveFile(fileName);

    public static void RemoveFile(string fileName)
    {
        var path = DataFilePath(fileName);
        if (path is null || !File.Exists(path)) return;
        DropLookAhead();
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RemoveFile failed : {fileName} : {e.Message}");
        }
    }

    /// <summary>The file's bytes, or null when it is missing or unreadable.</summary>
    public static byte[]? ReadByte(string fileName)
    {
        var path = DataFilePath(fileName);
        if (path is null || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ReadByte failed : {fileName} : {e.Message}");
            return null;
        }
    }

    public static void WriteByte(string fileName, byte[]? bytearry)
    {
        if (bytearry is not null && DataFilePath(fileName) is { } path) WriteFile(path, bytearry);
    }

    public static void WriteByteAtPackedLocal(string fileName, byte[]? bytearry) => WriteByte(fileName, bytearry);

    /// <summary>
    /// Writes through a temporary file renamed into place, so that an interrupted write never leaves a
    /// half-written file under the final name; the temporary file is made new, never opened through a link. Null on success, else the error text (a full disk reads
    /// "Disk full", so that <see cref="GetErrorState"/> tells it from a failed download).
    /// </summary>
    private static string? WriteFile(string path, byte[] bytes)
    {
        DropLookAhead();
        try
        {
            AtomicFile.WriteNew(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = AtomicFile.DescribeWriteError(e.Message);
            Log.Error($"Write failed : {path} : {error}");
            return error;
        }
    }
}
