namespace DevServers.Content;

public enum ContentFaultKind
{
    /// <summary>Answers 404 although the file may exist.</summary>
    NotFound,
    /// <summary>Answers 500.</summary>
    ServerError,
    /// <summary>Closes the connection without an answer.</summary>
    DropConnection,
    /// <summary>Announces the whole length, sends half the body, then closes the connection.</summary>
    TruncatedBody,
    /// <summary>Sends the body in small pieces with a pause before each.</summary>
    SlowBody,
}

/// <summary>A fault that one path answers with instead of its file.</summary>
public sealed record ContentFault(ContentFaultKind Kind)
{
    public const int SlowPieceSize = 1024;

    /// <summary>Pause before each piece of a slow body.</summary>
    public TimeSpan PieceDelay { get; init; } = TimeSpan.FromMilliseconds(100);
}
