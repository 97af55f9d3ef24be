using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// A sent <see cref="WebRequest"/>. Yield it from a routine or await it; it completes on the main
/// thread, in a frame after the request ended, and its <see cref="AsyncOperation.Progress"/>
/// follows <see cref="WebRequest.DownloadProgress"/> once a frame.
/// </summary>
/// <remarks>An await throws <see cref="WebRequestException"/> when the request did not succeed; yielding never throws.</remarks>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request this operation runs.</summary>
    public WebRequest Request { get; }

    internal void ReportProgress(float progress) => SetProgress(progress);

    internal void Finish() => Complete();

    /// <summary>Throws <see cref="WebRequestException"/> when the request did not succeed.</summary>
    protected override void OnAwaitResult()
    {
        if (Request.Result != WebRequestResult.Success) throw new WebRequestException(Request);
    }
}
