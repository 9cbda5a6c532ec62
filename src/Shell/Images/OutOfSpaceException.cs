namespace Shell.Images;

/// <summary>A rectangle did not fit in the packer's area.</summary>
public sealed class OutOfSpaceException(string message) : Exception(message);
