/*
 * Carries one request's body from an HTTP answer, a local file or a zip entry into its download
 * target. TransferAsync picks a reader by the kind of address; the reader opens its source and
 * passes the stream to ReceiveAsync, which takes the target through BeginAsync, WriteAsync for
 * each chunk, and FinishAsync. Expected failures to open a source come back as an Outcome, while
 * later ones are thrown and turned into an Outcome by TransferAsync. The byte counters and the
 * status code go through Interlocked because the main thread reads them while the transfer runs.
 */
using System.Buffers;
using System.IO.Compression;
using System.Net;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

// The transfer itself, run on a worker thread: it touches only the request's counters and its
// download target, and hands its outcome to the main thread as a result of the request (MainThread.StartResults).
public sealed partial class WebRequest
{
    /// <summary>
    /// Bytes asked for when renting the copy buffer, and the file stream's own buffer size. The
    /// pool may hand out a larger array, so one read can return more than this.
    /// </summary>
    private const int ChunkSize = 81920;

    /// <summary>A failure of the download target, as opposed to one of the source.</summary>
    private sealed class TargetException(Exception inner) : Exception(inner.Message, inner);

    private async Task TransferAsync(RequestAddress address, WebRequests.State requests, ResultSource results)
    {
        // The time-out is each content mirror's: a request that may move on to others gets it once per host.
        using var timeout = _timeout > 0 ? new CancellationTokenSource(MirrorHandler.Budget(Url, TimeSpan.FromSeconds(_timeout))) : null;
        // The readers get one token that fires on abort or time-out alike; the catch clauses below
        // ask the two sources which of them it was.
        using var cancel = timeout == null
            ? CancellationTokenSource.CreateLinkedTokenSource(_abort.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        Outcome outcome;
        try
        {
            outcome = address switch
            {
                RequestAddress.Http http => await ReadHttpAsync(http.Uri, cancel.Token),
                RequestAddress.LocalFile file => await ReadFileAsync(file.Path, cancel.Token),
                RequestAddress.ArchiveEntry entry => await ReadArchiveEntryAsync(entry, cancel.Token),
                _ => throw new InvalidOperationException($"unknown address kind {address.GetType().Name}"),
            };
        }
        // A cancelled transfer may surface as any exception of the stream it was reading.
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            // This clause comes first, so an abort wins over a time-out that has also expired, and
            // over whatever error the broken-off stream raised.
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception) when (timeout is { IsCancellationRequested: true })
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (TargetException e)
        {
            // The wrapper keeps an IOException from writing the target apart from one raised by
            // reading the source, which ends as a connection error below.
            outcome = new Outcome(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, address is RequestAddress.Http ? "Failed to receive data" : $"Cannot read '{Url}': {e.Message}");
        }
        catch (Exception e)
        {
            // Not a failure of the network or of the target we know of: still end the request, so
            // nothing waits for it forever, and keep the details in the log.
            Log.Exception(e);
            outcome = new Outcome(WebRequestResult.ConnectionError, $"Request failed: {e.GetType().Name}: {e.Message}");
        }
        // Runs before the outcome is posted, so the target has been abandoned by the time the
        // caller sees IsDone. Protocol errors come through here too, even when their body was
        // received.
        if (outcome.Result != WebRequestResult.Success) _target.Abandon();
        results.Post(() => Publish(outcome, requests));
    }

    private async Task<Outcome> ReadHttpAsync(Uri uri, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (_timeout > 0) message.Options.Set(MirrorHandler.PerHostTimeout, TimeSpan.FromSeconds(_timeout));
        foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
        // Returns once the headers are in. By default the client would buffer the whole body
        // first, and neither progress nor the size limit could act while it arrives.
        using var response = await WebRequests.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        long code = (long)response.StatusCode;
        // Stored before the body is read, so a transfer that breaks off later still reports its
        // status: a 200 that times out midway ends as ConnectionError with ResponseCode 200.
        Interlocked.Exchange(ref _receivedCode, code);
        bool failed = code >= 400;
        // An error body the target does not keep is left unread, so the counters stay at 0
        // received and -1 expected. A kept one obeys the size limit, and exceeding it ends as
        // DataProcessingError instead of ProtocolError.
        if (!failed || _target.KeepsErrorBody)
        {
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            await ReceiveAsync(body, response.Content.Headers.ContentLength, cancel);
        }
        return failed
            ? new Outcome(WebRequestResult.ProtocolError, StatusLine(response))
            : new Outcome(WebRequestResult.Success);
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this clause has to stand before the
            // general one.
            return new Outcome(WebRequestResult.ConnectionError, $"Cannot open file '{path}': not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"Cannot open file '{path}': {e.Message}");
        }
        await using (file) await ReceiveAsync(file, file.Length, cancel);
        return new Outcome(WebRequestResult.Success);
    }

    private async Task<Outcome> ReadArchiveEntryAsync(RequestAddress.ArchiveEntry address, CancellationToken cancel)
    {
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(address.ArchivePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"Cannot open archive '{address.ArchivePath}': not found");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"Cannot open archive '{address.ArchivePath}': {e.Message}");
        }
        using (archive)
        {
            var entry = archive.GetEntry(address.Entry);
            if (entry == null)
                return new Outcome(WebRequestResult.ConnectionError, $"Entry '{address.Entry}' not found in archive '{address.ArchivePath}'");
            await using var content = entry.Open();
            // Length is the entry's uncompressed size and the stream yields inflated bytes, so
            // progress and the size limit both count inflated data.
            await ReceiveAsync(content, entry.Length, cancel);
        }
        return new Outcome(WebRequestResult.Success);
    }

    /// <summary>Copies the body into the target, counting bytes; failures of the target come out as <see cref="TargetException"/>.</summary>
    private async Task ReceiveAsync(Stream source, long? length, CancellationToken cancel)
    {
        Interlocked.Exchange(ref _expectedBytes, length ?? -1);
        // A null length compares as false, so a body of unknown length passes here and is checked
        // chunk by chunk in the loop.
        if (_maxBytes > 0 && length > _maxBytes) throw new TargetException(BoundedBodies.TooLarge(length, _maxBytes));
        await Target(() => _target.BeginAsync(length, cancel));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await source.ReadAsync(buffer, cancel)) > 0)
            {
                // Checked before the write, so the chunk that crosses the limit never reaches the
                // target. With a limit of 100 and 80 bytes stored, a read of 20 passes and a read
                // of 30 throws.
                if (_maxBytes > 0 && DownloadedBytes + read > _maxBytes) throw new TargetException(BoundedBodies.TooLarge(null, _maxBytes));
                // The write is awaited before the next read because both use the same buffer.
                await Target(() => _target.WriteAsync(buffer.AsMemory(0, read), cancel));
                Interlocked.Add(ref _downloadedBytes, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // Reached only after the source has reported its end; an empty body also gets here, with
        // no write in between.
        await Target(() => _target.FinishAsync(cancel));
    }

    /// <summary>
    /// Takes a delegate so that an exception thrown while the step is being started is wrapped as
    /// well. Cancellation passes through unwrapped.
    /// </summary>
    private static async Task Target(Func<ValueTask> step)
    {
        try
        {
            await step();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new TargetException(e);
        }
    }

    /// <summary>
    /// Builds the error text for a failed answer; an HTTP/2 404 without a phrase gives "HTTP/2.0
    /// 404 Not Found".
    /// </summary>
    private static string StatusLine(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? SpacedName(response.StatusCode) : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    /// <summary>"NotFound" as "Not Found", for answers without a reason phrase (HTTP/2).</summary>
    private static string SpacedName(HttpStatusCode code)
    {
        // A number the enum does not define would print as digits and repeat the code, so it gets
        // no name.
        if (!Enum.IsDefined(code)) return "";
        string name = code.ToString();
        var text = new System.Text.StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>
    /// Arms are tried in order: the inner exception counts only for kinds not named above it, and
    /// the exception's own message is the last resort.
    /// </summary>
    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "Failed to receive data",
        // The connection was reset before the answer's headers had been read.
        _ when e.InnerException is IOException => "Failed to receive data",
        _ => $"Request failed: {e.Message}",
    };
}
