using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Editor marker for objects that carry a mesh; no data and no run-time behaviour. Adding it adds a <see cref="MeshFilter"/> when the object has none.</summary>
[RequireComponent(typeof(MeshFilter))]
public sealed class MeshUp : Behaviour;
