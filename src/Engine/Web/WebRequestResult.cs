namespace Engine.Web;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, certificate rejected, aborted, file missing.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 3,
    /// <summary>The bytes arrived but the registered decoder could not turn them into an object.</summary>
    DataProcessingError = 4,
}

public enum WebRequestKind { Data, Texture, Bundle }
