/*
 * Data asset that refers to a sprite, to its rules and to another asset of its own type.
 */
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

public sealed class TileRules : DataAsset
{
    public int priority = 3;
    public Sprite? baseSprite;
    public List<TileRule> rules = new();
    public TileRules? fallback;
}
