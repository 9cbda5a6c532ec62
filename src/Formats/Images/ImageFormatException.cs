namespace Formats.Images;

/// <summary>An image pack, pack entry or bitmap file whose bytes do not hold what its header says.</summary>
public sealed class ImageFormatException(string message) : Exception(message);
