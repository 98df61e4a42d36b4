namespace CinderMarrow.Platform.Net;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: connection refused, host not found, time-out, malformed address, response too large.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,
}
