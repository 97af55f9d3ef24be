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
    }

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
        var gathering = _gathering;
        if (gathering == null)
        {
            var batch = gathering = new List<IsoTile>();
            _gathering = batch;
            LateFrameUtil.Register(() =>
            {
                // Tiles asking from this pass on start the next batch; this one runs one pass later.
                if (ReferenceEquals(_gathering, batch)) _gathering = null;
                LateFrameUtil.WaitingQueue += () => RefreshBatch(batch, bRecordForUndo, undoName);
            });
        }
        gathering.Add(this);
    }

    /// <summary>Each tile of the batch and then its neighbours, each refreshed once, in the order they asked.</summary>
    private static void RefreshBatch(List<IsoTile> batch, bool bRecordForUndo, string undoName)
    {
        var refreshed = new HashSet<IsoTile>();
        var neighbours = new List<IsoTile>();
        foreach (var tile in batch)
        {
            if (tile.IsDestroyed) continue;
            neighbours.Clear();
            if (!Refresh(tile, apply: refreshed.Add(tile), neighbours, bRecordForUndo, undoName, null, null, -1)) continue;
            foreach (var neighbour in neighbours)
                if (refreshed.Add(neighbour)) UpdateTileSet(neighbour, true, bRecordForUndo, undoName, null, null, -1);
        }
    }
}
