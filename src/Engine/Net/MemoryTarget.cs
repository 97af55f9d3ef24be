/*
 * Gathers the chunks in a growing buffer and copies them into one array when FinishAsync runs, so
 * Data is null until then.
 */
namespace Kelvora.Engine.Net;

/// <summary>Keeps the body in memory.</summary>
internal class MemoryTarget : DownloadTarget
{
    private MemoryStream? _body;

    internal byte[]? Data { get; private set; }

    internal override bool KeepsErrorBody => true;

    internal override ValueTask BeginAsync(long? length, CancellationToken cancel)
    {
        // An unknown (null) length compares false and passes; the check also keeps the int cast
        // below from overflowing.
        if (length > Array.MaxLength) throw new InvalidDataException($"Body of {length} bytes does not fit in memory");
        // A known length sizes the buffer up front, sparing regrowth.
        _body = new MemoryStream((int)(length ?? 0));
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel)
    {
        _body!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask FinishAsync(CancellationToken cancel)
    {
        Data = _body!.ToArray();
        _body = null;
        return ValueTask.CompletedTask;
    }

    internal override void Abandon() => _body = null;
}
