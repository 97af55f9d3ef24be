using System.Numerics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// An off-mesh link seen from one of its ends: the polygon and point it leads to, and its number
/// among the graph's link edges (given by <see cref="PolyGraph.AddLinkEdge"/>).
/// </summary>
internal readonly record struct LinkEdge(OffMeshLink Link, Vector3 From, PolyRef To, Vector3 ToPoint, int Id = 0);
