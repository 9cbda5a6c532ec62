namespace Formats.Images;

/// <summary>One index record of an image pack: the image name (the stored name before its first "."), and where its record lies.</summary>
public sealed record ImagePackEntry(string name, int position, int size);
