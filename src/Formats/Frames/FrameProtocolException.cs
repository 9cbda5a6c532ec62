namespace Formats.Frames;

/// <summary>A peer sent a frame that cannot be accepted (its length field is out of range).</summary>
public sealed class FrameProtocolException(string message) : Exception(message);
