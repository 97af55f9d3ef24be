using System.Numerics;
using System.Runtime.InteropServices;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Turns the live scenes into a <see cref="RenderFrame"/>: one pass per enabled camera, in
/// ascending depth, holding the camera's visible sprites in drawing order, then the user
/// interface as the overlay.
/// </summary>
/// <remarks>
/// Within a pass a renderer is drawn when it is enabled on an active object of a live scene, its
/// object's layer is in the camera's culling mask, it has something to draw, and its quad lies
/// between the near and far planes and overlaps the camera's pixel rectangle (a perspective
/// camera also drops quads that reach behind its near plane). Drawing order is ascending
/// sorting-layer order, then ascending sorting order, then farther from the camera first
/// (distance along the view axis for orthographic cameras, from the camera's position for
/// perspective ones), then creation order (<see cref="Scenes.EngineObject.InstanceId"/>). A
/// particle renderer adds one camera-facing quad per live particle, all at the renderer's place.
/// Cameras of equal depth draw in creation order. The builder reuses its frame and buffers, so a
/// build allocates nothing once they have grown to the scene's size.
/// </remarks>
public sealed class RenderListBuilder
{
    private readonly RenderFrame _frame = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<Camera> _cameras = new();
    private SortEntry[] _entries = new SortEntry[64];
    private DrawItem[] _items = new DrawItem[64];
    private WorldQuad[] _quads = new WorldQuad[64];

    /// <summary>
    /// Builds the frame for the current state of the scenes and the screen. The returned frame
    /// belongs to this builder and is rewritten by its next build.
    /// </summary>
    public RenderFrame Build()
    {
        var frame = _frame;
        frame.Width = Screen.Width;
        frame.Height = Screen.Height;
        _spare.AddRange(frame.Passes);
        frame.Passes.Clear();
        frame.Overlay.Clear();

        _cameras.Clear();
        _cameras.AddRange(RendererRegistry.Cameras);
        _cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        foreach (var camera in _cameras)
        {
            var pass = TakePass();
            FillPass(camera, pass);
            frame.Passes.Add(pass);
        }
        DebugOverlays.Append(frame.Overlay);
        UI.OverlayBuilder.Append(frame.Overlay);
        return frame;
    }

    private CameraPass TakePass()
    {
        if (_spare.Count == 0) return new CameraPass();
        var pass = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        pass.Items.Clear();
        return pass;
    }

    private void FillPass(Camera camera, CameraPass pass)
    {
        var proj = camera.CreateProjection();
        pass.Viewport = proj.PixelRect;
        pass.ClearColor = camera.BackgroundColor;
        pass.Clears = camera.ClearFlags == CameraClearFlags.SolidColor;
        if (proj.PixelRect.Width <= 0 || proj.PixelRect.Height <= 0) return;

        var renderers = RendererRegistry.Renderers;
        EnsureCapacity(renderers.Count);
        int mask = camera.CullingMask;
        int count = 0;
        foreach (var renderer in renderers)
        {
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer is ParticleSystemRenderer particles)
            {
                count = AddParticles(in proj, particles, count);
                continue;
            }
            if (!renderer.TryGetWorldQuad(out var quad)) continue;
            EnsureCapacity(count + 1);
            if (!Project(in proj, in quad, ref _items[count], out float distance)) continue;
            _entries[count] = new SortEntry(SortingLayer.GetLayerOrder(renderer.SortingLayerId), renderer.SortingOrder, distance, renderer.InstanceId, 0, count);
            count++;
        }
        var entries = _entries.AsSpan(0, count);
        entries.Sort();
        CollectionsMarshal.SetCount(pass.Items, count);
        var items = CollectionsMarshal.AsSpan(pass.Items);
        for (int i = 0; i < entries.Length; i++) items[i] = _items[entries[i].Item];
    }

    /// <summary>
    /// Adds one item per visible particle after <paramref name="count"/> items and returns the new
    /// count. The particles share the renderer's sort keys, with the distance taken at the
    /// renderer's object and moved by its fudge, and keep their own order among themselves.
    /// </summary>
    private int AddParticles(in CameraProjection proj, ParticleSystemRenderer renderer, int count)
    {
        int n = renderer.CameraFacingQuads(proj.Rotation, ref _quads);
        if (n == 0) return count;
        EnsureCapacity(count + n);
        var origin = renderer.Transform.Position;
        float distance = (proj.Orthographic ? proj.ToCamera(origin).Z : Vector3.Distance(origin, proj.Position)) + renderer.SortingFudge;
        int layerOrder = SortingLayer.GetLayerOrder(renderer.SortingLayerId);
        for (int i = 0; i < n; i++)
        {
            if (!Project(in proj, in _quads[i], ref _items[count], out _)) continue;
            _entries[count] = new SortEntry(layerOrder, renderer.SortingOrder, distance, renderer.InstanceId, i, count);
            count++;
        }
        return count;
    }

    /// <summary>Grows the scratch buffers to hold at least <paramref name="needed"/> items, keeping those already written.</summary>
    private void EnsureCapacity(int needed)
    {
        if (_entries.Length >= needed) return;
        int size = Math.Max(needed, _entries.Length * 2);
        Array.Resize(ref _entries, size);
        Array.Resize(ref _items, size);
    }

    /// <summary>
    /// Projects a world quad to screen corners into <paramref name="item"/>; false when the camera
    /// does not see it. Only quad fields are written: the scratch slots never hold anything else.
    /// </summary>
    private static bool Project(in CameraProjection proj, in WorldQuad quad, ref DrawItem item, out float distance)
    {
        distance = 0;
        Vector3 v0 = proj.ToCamera(quad.C0), v1 = proj.ToCamera(quad.C1), v2 = proj.ToCamera(quad.C2), v3 = proj.ToCamera(quad.C3);
        float zMin = MathF.Min(MathF.Min(v0.Z, v1.Z), MathF.Min(v2.Z, v3.Z));
        float zMax = MathF.Max(MathF.Max(v0.Z, v1.Z), MathF.Max(v2.Z, v3.Z));
        if (zMin > proj.Far || (proj.Orthographic ? zMax < proj.Near : zMin < proj.Near)) return false;

        Vector2 s0 = proj.CameraToScreen(v0), s1 = proj.CameraToScreen(v1), s2 = proj.CameraToScreen(v2), s3 = proj.CameraToScreen(v3);
        var min = Vector2.Min(Vector2.Min(s0, s1), Vector2.Min(s2, s3));
        var max = Vector2.Max(Vector2.Max(s0, s1), Vector2.Max(s2, s3));
        var view = proj.PixelRect;
        if (max.X <= view.XMin || min.X >= view.XMax || max.Y <= view.YMin || min.Y >= view.YMax) return false;

        // The quad is a parallelogram: the middle of one diagonal is its centre.
        distance = proj.Orthographic
            ? (v0.Z + v2.Z) * 0.5f
            : Vector3.Distance((quad.C0 + quad.C2) * 0.5f, proj.Position);
        // A corner that is not a number would make the order undefined; such a quad is not drawable.
        if (float.IsNaN(distance)) return false;
        item.Kind = quad.Texture == null ? DrawKind.SolidQuad : DrawKind.Quad;
        item.Texture = quad.Texture;
        item.Source = quad.Source;
        item.P0 = s0;
        item.P1 = s1;
        item.P2 = s2;
        item.P3 = s3;
        item.Color = quad.Color;
        return true;
    }

    // Comparable rather than sorted with a comparer: the span sort then calls CompareTo directly,
    // with no delegate and no boxing.
    // Part numbers the items of one renderer (its particles); the sort is not stable, so it keeps them in order.
    private readonly record struct SortEntry(int LayerOrder, int SortingOrder, float Distance, int InstanceId, int Part, int Item) : IComparable<SortEntry>
    {
        public int CompareTo(SortEntry other)
        {
            if (LayerOrder != other.LayerOrder) return LayerOrder < other.LayerOrder ? -1 : 1;
            if (SortingOrder != other.SortingOrder) return SortingOrder < other.SortingOrder ? -1 : 1;
            // Farther first.
            if (Distance != other.Distance) return Distance > other.Distance ? -1 : 1;
            if (InstanceId != other.InstanceId) return InstanceId.CompareTo(other.InstanceId);
            return Part.CompareTo(other.Part);
        }
    }
}
