using Kelvora.Engine.Scenes;

namespace Kelvora.Toolkit.Tests.Isometric;

/// <summary>Marks the objects the attachment tests collect.</summary>
public sealed class Marker : Behaviour;
