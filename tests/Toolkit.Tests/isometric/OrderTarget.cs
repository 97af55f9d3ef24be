using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Kelvora.Toolkit.Tests.Isometric;

/// <summary>Receives the order of the sorting component above it.</summary>
public sealed class OrderTarget : Behaviour, IOverrideSortingOrder
{
    public int sortingOrder { get; set; }
}
