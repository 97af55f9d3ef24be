/*
 * Data asset that TileRules lists and that can point back to one.
 */
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

public sealed class TileRule : DataAsset
{
    public Facing facing;
    public TileRules? parent;
}
