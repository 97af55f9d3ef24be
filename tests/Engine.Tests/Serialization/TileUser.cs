/*
 * Component whose single field refers to a TileRules asset.
 */
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

public sealed class TileUser : Behaviour
{
    public TileRules? tileSet;
}
