/*
 * Nested data for AllKinds, able to contain further items through its children.
 */
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

public sealed class Item
{
    public string label = "unnamed";
    public Pair pair;
    public List<Item>? children;
    public SceneObject? owner;
}
