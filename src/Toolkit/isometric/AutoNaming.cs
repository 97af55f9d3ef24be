using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>Editor marker on tile objects; no run-time behaviour.</summary>
public sealed class AutoNaming : Behaviour;
