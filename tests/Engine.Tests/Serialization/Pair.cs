/*
 * Small value type embedded in AllKinds and Item, also as a nullable.
 */
namespace Kelvora.Engine.Tests.Serialization;

public struct Pair
{
    public int a;
    public float b;
}
