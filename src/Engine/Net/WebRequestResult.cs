namespace Kelvora.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>The whole body arrived and was stored.</summary>
    Success,
    /// <summary>No answer: the host or file could not be reached, the transfer broke off, timed out or was cancelled.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP status of 400 or above; <see cref="WebRequest.ResponseCode"/> holds it.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be stored or used (a file that cannot be written, a picture that cannot be decoded).</summary>
    DataProcessingError,
}
