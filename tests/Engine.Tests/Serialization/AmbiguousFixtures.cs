/*
 * Declares two component types with the same short name, so that looking up "Marker" is ambiguous.
 */
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization.Left
{
    public sealed class Marker : Component;
}

namespace Kelvora.Engine.Tests.Serialization.Right
{
    public sealed class Marker : Component;
}
