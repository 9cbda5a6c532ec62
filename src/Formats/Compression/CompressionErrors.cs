/*
 * Holds message texts and builds exceptions from them: Data wraps a text in an
 * InvalidDataException for bad input, and Unsupported names the refused operation. PackEntryPath
 * appends the entry name to ENTRY_OUTSIDE.
 */
namespace Formats.Compression;

/// <summary>The error texts of the chunk stream, the pack reader and writer, and the pack jobs.</summary>
public static class CompressionErrors
{
    public const string UNEXPECTED_END = "Unexpected end of stream";
    public const string MULTIPLE_PASSES = "Chunks with multiple passes are not supported.";
    public const string CORRUPTED = "LZ4 block is corrupted, or invalid length has been given.";
    /// <summary>
    /// Unsupported fills the placeholder, so "Seek" gives "Operation 'Seek' is not supported".
    /// </summary>
    public const string NOT_SUPPORTED = "Operation '{0}' is not supported";
    public const string READ_INFOS = "ReadInfos Info Error";
    public const string DECOMPRESS = "Decompress Error : ";
    public const string INFOS_SIZE = "ZlibFilesPack infos size not match";
    public const string ENTRY_OUTSIDE = "Pack entry refused, it would land outside the data folder: ";

    public static InvalidDataException Data(string message) => new(message);

    public static NotSupportedException Unsupported(string operation) =>
        new(string.Format(NOT_SUPPORTED, operation));
}
