using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A debug view of the navigation mesh over the main camera's picture: the polygons, the
/// off-mesh links and the corners of the path last handed to <see cref="ShowPath"/>.
/// <see cref="ToggleKey"/> turns it on and off in any scene that has mesh data added.
/// </summary>
public static class NavMeshDebugOverlay
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.N;

    private static readonly Color PolygonFill = new(0.2f, 0.75f, 1f, 0.28f);
    private static readonly Color PolygonEdge = new(0.55f, 0.9f, 1f, 0.75f);
    private static readonly Color LinkColor = new(1f, 0.35f, 0.85f, 0.95f);
    private static readonly Color PathColor = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>The current player's overlay; it watches the toggle key in the player's render phase.</summary>
    [CreatedWithPlayer(700)]
    internal sealed class State : PlayerModule
    {
        internal Vector3[] Path = [];
        internal NavMeshPathStatus PathStatus = NavMeshPathStatus.PathInvalid;
        internal bool Visible;

        protected internal override void Join(Player player)
        {
            DebugOverlays.Add(Draw);
            player.AddPhaseHandler(FramePhase.Render, CheckToggle);
        }
    }

    private static State S => Player.Module<State>();

    /// <summary>Whether the overlay is drawn.</summary>
    public static bool Visible
    {
        get => S.Visible;
        set => S.Visible = value;
    }

    /// <summary>The corners of the shown path; empty when none.</summary>
    public static IReadOnlyList<Vector3> ShownPath => S.Path;

    /// <summary>Draws <paramref name="path"/>'s corners from now on; null clears the path.</summary>
    public static void ShowPath(NavMeshPath? path)
    {
        S.Path = path?.Corners ?? [];
        S.PathStatus = path?.Status ?? NavMeshPathStatus.PathInvalid;
    }

    private static void CheckToggle()
    {
        if (Input.GetKeyDown(ToggleKey) && NavMesh.Instances.Count > 0) Visible = !Visible;
    }

    private static void Draw(List<DrawItem> items)
    {
        if (!Visible || Camera.Main is not { } camera) return;
        var projection = camera.CreateProjection();
        Vector2 Screen(Vector3 world)
        {
            var s = projection.ViewportToScreen(projection.ToViewport(world));
            return new Vector2(s.X, s.Y);
        }
        const float Lift = 0.02f;
        foreach (var instance in NavMesh.Instances)
        {
            var data = instance.Data;
            foreach (var tile in data.Tiles)
            {
                if (tile == null) continue;
                foreach (var p in tile.Polys)
                {
                    var a = Screen(data.ToWorld(new Vector3(p.MinX, p.HeightAt(p.MinX, p.MinZ) + Lift, p.MinZ)));
                    var b = Screen(data.ToWorld(new Vector3(p.MaxX, p.HeightAt(p.MaxX, p.MinZ) + Lift, p.MinZ)));
                    var c = Screen(data.ToWorld(new Vector3(p.MaxX, p.HeightAt(p.MaxX, p.MaxZ) + Lift, p.MaxZ)));
                    var d = Screen(data.ToWorld(new Vector3(p.MinX, p.HeightAt(p.MinX, p.MaxZ) + Lift, p.MaxZ)));
                    items.Add(DebugOverlays.Quad(a, b, c, d, PolygonFill));
                    items.Add(DebugOverlays.Line(a, b, 1, PolygonEdge));
                    items.Add(DebugOverlays.Line(b, c, 1, PolygonEdge));
                    items.Add(DebugOverlays.Line(c, d, 1, PolygonEdge));
                    items.Add(DebugOverlays.Line(d, a, 1, PolygonEdge));
                }
            }
        }
        foreach (var link in NavMesh.OffMeshLinks)
        {
            var a = Screen(link.StartPosition + new Vector3(0, Lift, 0));
            var b = Screen(link.EndPosition + new Vector3(0, Lift, 0));
            var colour = link.IsConnected ? LinkColor : LinkColor with { A = 0.35f };
            items.Add(DebugOverlays.Line(a, b, 3, colour));
            items.Add(Dot(a, 5, colour));
            items.Add(Dot(b, 5, colour));
        }
        if (S.Path.Length == 0) return;
        var pathColour = S.PathStatus == NavMeshPathStatus.PathPartial ? new Color(1f, 0.45f, 0.2f, 1f) : PathColor;
        for (int i = 1; i < S.Path.Length; i++)
            items.Add(DebugOverlays.Line(Screen(S.Path[i - 1] + new Vector3(0, Lift, 0)), Screen(S.Path[i] + new Vector3(0, Lift, 0)), 3, pathColour));
        foreach (var corner in S.Path) items.Add(Dot(Screen(corner + new Vector3(0, Lift, 0)), 4, pathColour));
    }

    private static DrawItem Dot(Vector2 at, float half, Color colour) =>
        DebugOverlays.Quad(at + new Vector2(-half, -half), at + new Vector2(half, -half), at + new Vector2(half, half), at + new Vector2(-half, half), colour);
}
