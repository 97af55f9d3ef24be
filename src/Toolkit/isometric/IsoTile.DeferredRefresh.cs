using Kelvora.Engine.Runtime;
using Tilvane.Util;

namespace Tilvane.Isometric;

public partial class IsoTile
{
    // The tiles of the current player asking, in this deferred-action pass, for a refresh two
    // passes from now; null until one asks. Per player: a batch of an old player never runs.
    private sealed class Gathering : PlayerModule
    {
        public List<IsoTile>? Batch;
        // Numbers the batches run, so a tile can tell it was refreshed in this one (see _refreshedInBatch).
        public int BatchesRun;
    }

    // The number of the last batch that refreshed this tile: a stamp instead of a set of tiles, as a
    // map's first batch holds every tile.
    private int _refreshedInBatch;

    private static List<IsoTile>? _gathering
    {
        get => Player.Module<Gathering>().Batch;
        set => Player.Module<Gathering>().Batch = value;
    }

    /// <summary>
    /// Refreshes this tile and its neighbours in the deferred-action pass two passes from now, after
    /// this frame's moves have settled. Tiles asking in the same pass share one batch, in which each
    /// tile is refreshed once however many of the moved tiles it neighbours.
    /// </summary>
    public void NextUpdateTileSprite(bool bRecordForUndo = true, string undoName = "Changed: TileSetSprites")
    {
        var gathering = _gathering ?? StartBatch(bRecordForUndo, undoName);
        gathering.Add(this);
    }

    // Apart from the caller, so that only the first tile of a batch allocates the closures.
    private static List<IsoTile> StartBatch(bool bRecordForUndo, string undoName)
    {
        var batch = new List<IsoTile>();
        _gathering = batch;
        LateFrameUtil.Register(() =>
        {
            // Tiles asking from this pass on start the next batch; this one runs one pass later.
            if (ReferenceEquals(_gathering, batch)) _gathering = null;
            LateFrameUtil.WaitingQueue += () => RefreshBatch(batch, bRecordForUndo, undoName);
        });
        return batch;
    }

    /// <summary>Each tile of the batch and then its neighbours, each refreshed once, in the order they asked.</summary>
    private static void RefreshBatch(List<IsoTile> batch, bool bRecordForUndo, string undoName)
    {
        int stamp = ++Player.Module<Gathering>().BatchesRun;
        var neighbours = new List<IsoTile>();
        foreach (var tile in batch)
        {
            if (tile.IsDestroyed) continue;
            neighbours.Clear();
            if (!Refresh(tile, apply: MarkRefreshed(tile, stamp), neighbours, bRecordForUndo, undoName, null, null, -1)) continue;
            foreach (var neighbour in neighbours)
                if (MarkRefreshed(neighbour, stamp)) UpdateTileSet(neighbour, true, bRecordForUndo, undoName, null, null, -1);
        }
    }

    /// <summary>Marks the tile refreshed in batch <paramref name="stamp"/>; false when it already was.</summary>
    private static bool MarkRefreshed(IsoTile tile, int stamp)
    {
        if (tile._refreshedInBatch == stamp) return false;
        tile._refreshedInBatch = stamp;
        return true;
    }
}
