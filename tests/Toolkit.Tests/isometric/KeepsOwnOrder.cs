using Kelvora.Engine.Scenes;

namespace Kelvora.Toolkit.Tests.Isometric;

/// <summary>A sprite object the sorting component must leave at its own order.</summary>
public sealed class KeepsOwnOrder : Behaviour, IDontSortSp;
