namespace Kelvora.Engine.Net;

/// <summary>
/// Where a request's body goes. The transfer calls <see cref="BeginAsync"/>, <see cref="WriteAsync"/>
/// and <see cref="FinishAsync"/> on a worker thread, or <see cref="Abandon"/> when the request
/// fails; <see cref="Publish"/> runs on the main thread once the request has succeeded.
/// </summary>
internal abstract class DownloadTarget
{
    /// <summary>Whether the body of an HTTP error answer is stored too (it often explains the error).</summary>
    internal virtual bool KeepsErrorBody => false;

    /// <param name="length">Body length in bytes when known.</param>
    /// <param name="cancel">Cancels the preparation.</param>
    internal abstract ValueTask BeginAsync(long? length, CancellationToken cancel);

    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel);

    internal abstract ValueTask FinishAsync(CancellationToken cancel);

    /// <summary>Drops whatever was stored so far; must not throw.</summary>
    internal abstract void Abandon();

    internal virtual void Publish() { }
}
