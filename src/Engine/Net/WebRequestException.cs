namespace Kelvora.Engine.Net;

/// <summary>Thrown by an await of a <see cref="WebRequestOperation"/> whose request did not succeed.</summary>
public sealed class WebRequestException(WebRequest request)
    : Exception($"GET {request.Url} failed ({request.Result}): {request.Error}")
{
    /// <summary>The failed request's address.</summary>
    public string Url { get; } = request.Url;

    /// <summary>How the request ended; never <see cref="WebRequestResult.Success"/>.</summary>
    public WebRequestResult Result { get; } = request.Result;

    /// <summary>The HTTP status, or 0 when no HTTP answer arrived.</summary>
    public long ResponseCode { get; } = request.ResponseCode;

    /// <summary>The request's error text, for example "HTTP/1.1 404 Not Found" or "Request timeout".</summary>
    public string Error { get; } = request.Error;
}
