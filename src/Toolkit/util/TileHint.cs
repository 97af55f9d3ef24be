using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Editor marker on tile objects; no data, no run-time behaviour.</summary>
public sealed class TileHint : Behaviour;
