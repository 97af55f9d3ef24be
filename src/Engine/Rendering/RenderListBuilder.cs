using System.Numerics;
using System.Runtime.InteropServices;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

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
/// Cameras of equal depth draw in creation order; cameras with a target texture render into it
/// instead (see <see cref="Camera.TargetTexture"/>) and get no pass here. Each screen camera
/// raises <see cref="Camera.BeforeAnyCull"/> before and <see cref="Camera.AfterAnyRender"/> after
/// its pass is built, and every drawn renderer's <see cref="IWillRenderObject"/> components hear
/// of it first. Sprite masks the camera sees go to <see cref="CameraPass.Masks"/>, and each masked
/// item points at the masks whose range holds its sorting place. The builder reuses its frame and
/// buffers, so a build allocates nothing once they have grown to the scene's size.
/// </remarks>
public sealed class RenderListBuilder
{
    private readonly RenderFrame _frame = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<Camera> _cameras = new();
    private SortEntry[] _entries = new SortEntry[64];
    private DrawItem[] _items = new DrawItem[64];
    private WorldQuad[] _quads = new WorldQuad[64];
    private readonly List<MaskRange> _masks = new();
    private int _lastMaskFirst, _lastMaskCount;
    // Numbers views across the process, so that no two builders or players ever hand out the same number.
    [ProcessWide("numbers identities unique in the process, so objects of different players never share one")]
    private static int _lastViewNumber;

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
            // Cameras with a target render into it during the frame's render phase, not onto the screen.
            if (camera.TargetTexture != null) continue;
            var pass = TakePass();
            Camera.RaiseBeforeCull(camera);
            FillPass(camera, pass);
            frame.Passes.Add(pass);
            Camera.RaiseAfterRender(camera);
        }
        DebugOverlays.Append(frame.Overlay);
        Player.Module<InterfaceOverlay>().Append?.Invoke(frame.Overlay);
        Graphics.TakeImmediateDraws(frame.Overlay);
        if (FrameTimes.ReadoutVisible) AppendFrameTimeReadout(frame);
        return frame;
    }

    /// <summary>
    /// Fills <paramref name="pass"/> with what <paramref name="camera"/> sees, as a frame's pass
    /// would hold it (viewport in the camera's output pixels). Raises no camera notification.
    /// </summary>
    public void BuildPass(Camera camera, CameraPass pass)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(pass);
        pass.Clear();
        FillPass(camera, pass);
    }

    /// <summary>
    /// The frame-time line at the top middle, over everything the scenes draw: games keep their
    /// own corner panels (a counter, a title) in the top corners, which the line must not hide.
    /// </summary>
    private static void AppendFrameTimeReadout(RenderFrame frame)
    {
        const float width = 330, height = 30, margin = 8;
        var box = new Rect((frame.Width - width) / 2, frame.Height - height - margin, width, height);
        frame.Overlay.Add(new DrawItem
        {
            Kind = DrawKind.SolidQuad,
            P0 = new Vector2(box.XMin, box.YMin),
            P1 = new Vector2(box.XMax, box.YMin),
            P2 = new Vector2(box.XMax, box.YMax),
            P3 = new Vector2(box.XMin, box.YMax),
            Color = new Color(0, 0, 0, 0.7f),
        });
        frame.Overlay.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Text = FrameTimes.ReadoutText,
            FontSize = 18,
            Alignment = TextAnchor.MiddleCenter,
            TextRect = box,
            Color = new Color(0.85f, 1f, 0.85f, 1f),
        });
    }

    private CameraPass TakePass()
    {
        if (_spare.Count == 0) return new CameraPass();
        var pass = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        pass.Clear();
        return pass;
    }

    private void FillPass(Camera camera, CameraPass pass)
    {
        var proj = camera.CreateProjection();
        pass.Viewport = proj.PixelRect;
        pass.ClearColor = camera.BackgroundColor;
        pass.Clears = camera.ClearFlags == CameraClearFlags.SolidColor;
        pass.Replaces = false;
        if (proj.PixelRect.Width <= 0 || proj.PixelRect.Height <= 0) return;

        int view = ViewNumber(camera, in proj);
        var renderers = RendererRegistry.Renderers;
        EnsureCapacity(renderers.Count);
        int mask = camera.CullingMask;
        int count = 0;
        _masks.Clear();
        _lastMaskCount = 0;
        // Counted by hand, not iterated: a will-render listener may enable or disable renderers.
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            if (renderer is ParticleSystemRenderer particles)
            {
                count = AddParticles(in proj, particles, count);
                continue;
            }
            if (renderer is SpriteMask spriteMask)
            {
                AddMask(in proj, camera, spriteMask, pass);
                continue;
            }
            float distance;
            if (renderer is SpriteRenderer placed)
            {
                // Sprites are read in place: their quad and its projection are kept while nothing moves.
                if (!placed.Place()) continue;
                var kept = placed.Placed!;
                EnsureCapacity(count + 1);
                if (kept.ProjectedView != view)
                {
                    kept.Projected.Visible = ProjectCorners(in proj, in kept.Quad, out kept.Projected);
                    kept.ProjectedView = view;
                }
                if (!kept.Projected.Visible) continue;
                WriteQuad(in kept.Quad, in kept.Projected, ref _items[count]);
                _items[count].Color = placed.Color;
                distance = kept.Projected.Distance;
            }
            else
            {
                if (!renderer.TryGetWorldQuad(out var quad)) continue;
                EnsureCapacity(count + 1);
                if (!Project(in proj, in quad, ref _items[count], out distance)) continue;
            }
            renderer.NotifyWillRender(camera);
            ref var item = ref _items[count];
            item.MaskInteraction = renderer is SpriteRenderer sprite ? sprite.MaskInteraction : SpriteMaskInteraction.None;
            ApplyMaterial(renderer.SharedMaterial, ref item);
            _entries[count] = new SortEntry(SortingLayer.GetLayerOrder(renderer.SortingLayerId), renderer.SortingOrder, distance, renderer.InstanceId, 0, count);
            count++;
        }
        var entries = _entries.AsSpan(0, count);
        entries.Sort();
        CollectionsMarshal.SetCount(pass.Items, count);
        var items = CollectionsMarshal.AsSpan(pass.Items);
        for (int i = 0; i < entries.Length; i++)
        {
            items[i] = _items[entries[i].Item];
            if (items[i].MaskInteraction != SpriteMaskInteraction.None) AssignMasks(pass, ref items[i], entries[i]);
        }
    }

    private static void ApplyMaterial(Material? material, ref DrawItem item)
    {
        material = material.Alive();
        item.Material = material;
        if (material != null && material.TryGetColor("_Color", out var tint)) item.Color *= tint;
    }

    /// <summary>Adds a visible sprite mask to the pass's shapes, with its sorting range for <see cref="AssignMasks"/>.</summary>
    private void AddMask(in CameraProjection proj, Camera camera, SpriteMask mask, CameraPass pass)
    {
        if (!mask.TryGetMaskQuad(out var quad)) return;
        var item = default(DrawItem);
        if (!Project(in proj, in quad, ref item, out _)) return;
        mask.NotifyWillRender(camera);
        // The listener may have changed the mask's sprite or place: take the quad again.
        if (!mask.TryGetMaskQuad(out quad) || !Project(in proj, in quad, ref item, out _)) return;
        pass.Masks.Add(new MaskShape { Texture = quad.Texture!, Source = quad.Source, P0 = item.P0, P1 = item.P1, P2 = item.P2, P3 = item.P3, AlphaCutoff = mask.AlphaCutoff });
        _masks.Add(mask.IsCustomRangeActive
            ? new MaskRange(true, SortingLayer.GetLayerOrder(mask.BackSortingLayerId), mask.BackSortingOrder, SortingLayer.GetLayerOrder(mask.FrontSortingLayerId), mask.FrontSortingOrder)
            : new MaskRange(false, 0, 0, 0, 0));
    }

    /// <summary>Points a masked item at the masks whose range holds its sorting place, sharing the previous item's run when equal.</summary>
    private void AssignMasks(CameraPass pass, ref DrawItem item, in SortEntry entry)
    {
        int first = pass.MaskRefs.Count;
        for (int m = 0; m < _masks.Count; m++)
            if (_masks[m].Holds(entry.LayerOrder, entry.SortingOrder)) pass.MaskRefs.Add(m);
        int n = pass.MaskRefs.Count - first;
        if (n > 0 && first >= n && _lastMaskCount == n && SameRun(pass.MaskRefs, _lastMaskFirst, first, n))
        {
            pass.MaskRefs.RemoveRange(first, n);
            first = _lastMaskFirst;
        }
        item.MaskFirst = first;
        item.MaskCount = n;
        _lastMaskFirst = first;
        _lastMaskCount = n;
    }

    private static bool SameRun(List<int> refs, int a, int b, int n)
    {
        for (int i = 0; i < n; i++)
            if (refs[a + i] != refs[b + i]) return false;
        return true;
    }

    // Back place excluded, front place included; a mask without a custom range holds every place.
    private readonly record struct MaskRange(bool Custom, int BackLayer, int BackOrder, int FrontLayer, int FrontOrder)
    {
        public bool Holds(int layer, int order)
        {
            if (!Custom) return true;
            bool afterBack = layer != BackLayer ? layer > BackLayer : order > BackOrder;
            bool notAfterFront = layer != FrontLayer ? layer < FrontLayer : order <= FrontOrder;
            return afterBack && notAfterFront;
        }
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

    /// <summary>Projects a world quad to screen corners into <paramref name="item"/>; false (and the item untouched) when the camera does not see it.</summary>
    private static bool Project(in CameraProjection proj, in WorldQuad quad, ref DrawItem item, out float distance)
    {
        bool visible = ProjectCorners(in proj, in quad, out var projected);
        distance = projected.Distance;
        if (visible) WriteQuad(in quad, in projected, ref item);
        return visible;
    }

    /// <summary>The number of the camera's current view: the same as last time when the camera projects exactly as it did.</summary>
    private static int ViewNumber(Camera camera, in CameraProjection proj)
    {
        if (camera.LastViewId == 0 || !camera.LastView.SameView(in proj))
        {
            camera.LastView = proj;
            camera.LastViewId = Interlocked.Increment(ref _lastViewNumber);
        }
        return camera.LastViewId;
    }

    /// <summary>The quad's screen corners and sort distance; false when the camera does not see it.</summary>
    private static bool ProjectCorners(in CameraProjection proj, in WorldQuad quad, out ProjectedQuad projected)
    {
        projected = default;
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
        float distance = proj.Orthographic
            ? (v0.Z + v2.Z) * 0.5f
            : Vector3.Distance((quad.C0 + quad.C2) * 0.5f, proj.Position);
        // A corner that is not a number would make the order undefined; such a quad is not drawable.
        if (float.IsNaN(distance)) return false;
        projected = new ProjectedQuad { Visible = true, Distance = distance, P0 = s0, P1 = s1, P2 = s2, P3 = s3 };
        return true;
    }

    /// <summary>Writes a projected quad into <paramref name="item"/>. Only quad fields are written: the scratch slots never hold anything else.</summary>
    private static void WriteQuad(in WorldQuad quad, in ProjectedQuad projected, ref DrawItem item)
    {
        item.Kind = quad.Texture == null ? DrawKind.SolidQuad : DrawKind.Quad;
        item.Texture = quad.Texture;
        item.Source = quad.Source;
        item.P0 = projected.P0;
        item.P1 = projected.P1;
        item.P2 = projected.P2;
        item.P3 = projected.P3;
        item.Color = quad.Color;
        item.MaskInteraction = SpriteMaskInteraction.None;
        item.MaskCount = 0;
        item.Material = null;
    }

    // Comparable rather than sorted with a comparer: the span sort then calls CompareTo directly,
    // with no delegate and no boxing. The keys are packed so that three compares order an item:
    // the sorting place (layer order, then sorting order), the distance (farther first), then
    // creation order and part. Part numbers the items of one renderer (its particles); the sort is
    // not stable, so it keeps them in order.
    private readonly struct SortEntry : IComparable<SortEntry>
    {
        private readonly long _place;
        private readonly long _creation;
        private readonly float _distance;
        public readonly int Item;

        public SortEntry(int layerOrder, int sortingOrder, float distance, int instanceId, int part, int item)
        {
            // The sorting order is moved to unsigned in the low half, so the signed whole orders as the pair does.
            _place = ((long)layerOrder << 32) | (uint)(sortingOrder ^ int.MinValue);
            _creation = ((long)instanceId << 32) | (uint)part;
            _distance = distance;
            Item = item;
        }

        public int LayerOrder => (int)(_place >> 32);

        public int SortingOrder => (int)(uint)_place ^ int.MinValue;

        public int CompareTo(SortEntry other)
        {
            if (_place != other._place) return _place < other._place ? -1 : 1;
            if (_distance != other._distance) return _distance > other._distance ? -1 : 1;
            return _creation.CompareTo(other._creation);
        }
    }
}

/// <summary>
/// The current player's user-interface overlay. The user interface, which is drawn through the
/// render list, hands over what writes it into a frame, so rendering need not know about it.
/// </summary>
internal sealed class InterfaceOverlay : PlayerModule
{
    /// <summary>Appends the interface to a frame's overlay, after the debug drawings; null when there is no interface.</summary>
    internal Action<List<DrawItem>>? Append;
}
