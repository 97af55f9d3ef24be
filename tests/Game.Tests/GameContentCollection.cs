/*
 * Declares a named xUnit collection whose fixture type is GameContentFixture.
 */
namespace Kelvora.Game.Tests;

[CollectionDefinition(Name)]
public sealed class GameContentCollection : ICollectionFixture<GameContentFixture>
{
    public const string Name = "game content";
}
