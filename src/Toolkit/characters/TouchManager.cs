using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>
/// Lets the player pick a tile with the mouse or a finger, drag a translucent copy of it (the
/// ghost) over the map and drop it: the tile moves there (on top of the target, or at its own
/// height), or in attachment mode hands its attachments to the target. The secondary mouse button
/// drags the camera. One per scene.
/// </summary>
/// <remarks>
/// A drop onto an occupied place (side sprites of another tile there, without auto-stacking)
/// keeps the ghost, and so the drop, at the last free place. Picking another tile while one is
/// picked first lets the previous one go (its tint and ghost removed, nothing moved). The drag
/// starts once the pointer has moved <see cref="MouseClickSlop"/> pixels from the press
/// (<see cref="TouchClickSlop"/> for a finger); less is a click, which moves nothing.
/// </remarks>
public class TouchManager : Singleton<TouchManager>
{
    /// <summary>Which input picks and drops tiles.</summary>
    public TouchUtility.EventType eventType = TouchUtility.EventType.Mouse;

    /// <summary>World units of camera movement per pixel of secondary-button drag.</summary>
    public float fScreenDragSensitivity = 0.01f;

    /// <summary>Camera for screen rays; the main camera when unset.</summary>
    public Camera? cam;

    /// <summary>Switch that shows and sets <see cref="bAutoStack"/>.</summary>
    public Toggle? toggle;

    /// <summary>Switch that shows and sets <see cref="bAttachmentOnly"/>.</summary>
    public Toggle? toggle2;

    /// <summary>Picking takes the top tile of a stack, and a dropped tile goes on top of the target.</summary>
    public bool bAutoStack = true;

    /// <summary>A drop hands the picked tile's attachments to the target instead of moving the tile.</summary>
    public bool bAttachmentOnly;

    /// <summary>Before the move, let the ghost fall onto the floor below it.</summary>
    public bool bAutoDrop = true;

    /// <summary>Tiles whose y coordinate is at most this cannot be picked (unless in attachment mode).</summary>
    public int iBaseFloor;

    /// <summary>Tint of the picked tile.</summary>
    public Gradient selectedGradient = new();

    /// <summary>Tint of the ghost.</summary>
    public Gradient ghostGradient = new();

    /// <summary>Tint of the drop target.</summary>
    public Gradient destinationGradient = new();

    /// <summary>Tiles that picking ignores: the picked tile and the ghost (run-time state).</summary>
    [NotStored] public List<IsoTile> exceptionList = new();

    /// <summary>The camera is being dragged (run-time state).</summary>
    [NotStored] public bool bOnScreenDrag;

    /// <summary>Height of the picked tile's side box (run-time state).</summary>
    [NotStored] public float fTileHeight = 1f;

    /// <summary>The picked tile (run-time state).</summary>
    [NotStored] public IsoTile? fromTile;

    /// <summary>The tile under the pointer while dragging (run-time state).</summary>
    [NotStored] public IsoTile? toTile;

    /// <summary>The ghost (run-time state).</summary>
    [NotStored] public IsoTile? ghostTileInstance;

    /// <summary>Mouse position at the end of the previous frame (run-time state).</summary>
    [NotStored] public Vector3 lastMousePos;

    /// <summary>Pixels the mouse may move between press and release for a click rather than a drag.</summary>
    public const float MouseClickSlop = 4f;

    /// <summary>Pixels a finger may move between touch and lift for a tap rather than a drag.</summary>
    public const float TouchClickSlop = 10f;

    // Where the pointer was when the tile was picked, and whether it has since moved far enough
    // to drag: the jitter of a click does not start a drag.
    private Vector2 _pressPosition;
    private bool _dragging;

    /// <summary>The camera of screen rays: <see cref="cam"/>, else the main camera.</summary>
    public Camera? Cam => cam.Alive() ?? Camera.Main;

    /// <summary>Sets <see cref="bAutoStack"/>; refused with a message in attachment mode.</summary>
    public void AutoStackToggle(bool bFlag)
    {
        if (bAttachmentOnly)
        {
            Log.Debug("This is not available, when bAttachmentOnly is True.");
            return;
        }
        bAutoStack = bFlag;
    }

    /// <summary>Sets <see cref="bAttachmentOnly"/>; the auto-stack switch accepts input only outside attachment mode.</summary>
    public void AutoStackToggle2(bool bFlag)
    {
        bAttachmentOnly = bFlag;
        if (toggle.Alive() is { } t) t.Interactable = !bFlag;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        if (toggle.Alive() is { } t) t.IsOn = bAutoStack;
        if (toggle2.Alive() is { } t2) t2.IsOn = bAttachmentOnly;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The finger that drags is the finger that picked: while a tile is held, touches only drag.
        bool mayPick = eventType == TouchUtility.EventType.Mouse || fromTile.Alive() == null;
        FromTile_Select(mayPick ? FindTopTile(TouchUtility.GetTile(eventType, Cam, exceptionList)) : null);
        FromTile_UnSelectTile();
        UpdateCameraDrag();
    }

    private Vector2 PointerPosition => eventType == TouchUtility.EventType.Touch && TouchUtility.FirstTouchDown(out var p) ? p : Input.MousePosition;

    private IsoTile? FindTopTile(IsoTile? tile)
    {
        if (tile == null || !bAutoStack || tile.Bulk is not { } bulk || tile.coordinates is not { } coords) return tile;
        var column = bulk.GetTiles_At(coords._xyz, Vector3.UnitY, true, true);
        column.RemoveAll(exceptionList.Contains);
        return column.Count > 0 ? column[^1] : tile;
    }

    private void FromTile_Select(IsoTile? tile)
    {
        if (tile != null && (bAttachmentOnly || (tile.coordinates?._xyz.Y ?? 0f) > iBaseFloor))
        {
            if (fromTile.Alive() != null) ReleaseSelection();
            fromTile = tile;
            toTile = tile;
            exceptionList.Add(tile);
            GhostTile_Create();
            ColoredObject.Start(tile.SceneObject, selectedGradient);
            fTileHeight = tile.GetBounds_SideOnly().Size.Y;
            _pressPosition = PointerPosition;
            _dragging = false;
        }
        if (fromTile.Alive() == null) return;
        var pointer = PointerPosition;
        float slop = eventType == TouchUtility.EventType.Touch ? TouchClickSlop : MouseClickSlop;
        _dragging |= Vector2.Distance(pointer, _pressPosition) >= slop;
        if (_dragging && Vector3.DistanceSquared(new Vector3(pointer, 0f), lastMousePos) >= MathUtil.EqualityEpsilonSquared) ToTile_Set();
    }

    private void FromTile_UnSelectTile()
    {
        bool released = eventType == TouchUtility.EventType.Touch ? !TouchUtility.FirstTouchDown(out _) : Input.GetMouseButtonUp(0);
        if (!released) return;
        if (fromTile.Alive() is { } from) ColoredObject.End(from.SceneObject);
        if (fromTile != toTile) FromTile_Move();
        ReleaseSelection();
    }

    /// <summary>Removes the ghost and every tint and forgets the picked and target tiles.</summary>
    private void ReleaseSelection()
    {
        if (fromTile.Alive() is { } from) ColoredObject.End(from.SceneObject);
        if (ghostTileInstance.Alive() is { } ghost)
        {
            exceptionList.Remove(ghost);
            SceneObject.Destroy(ghost.SceneObject);
        }
        ghostTileInstance = null;
        ToTile_Reset();
        exceptionList.Clear();
        fromTile = null;
        toTile = null;
    }

    private void FromTile_Move()
    {
        if (fromTile.Alive() is not { } from || fromTile == toTile) return;
        if (bAttachmentOnly)
        {
            if (toTile.Alive() is not { } to) return;
            to.Copycat(from, false, true, false, false, "", false, false);
            from.Clear_Attachment(false, false);
            return;
        }
        if (ghostTileInstance.Alive() is not { } ghost || ghost.coordinates is not { } ghostCoordinates) return;
        if (bAutoDrop) ColliderHelper.DropToFloor(ghost, 10f, false, TriggerQueryMode.Ignore);
        from.coordinates?.Move(ghostCoordinates._xyz, "Coordinates:Move");
    }

    private void GhostTile_Create()
    {
        var ghost = IsometricUtility.Duplicate(fromTile!);
        ghost.SceneObject.Name = fromTile!.SceneObject.Name + " (ghost)";
        ghostTileInstance = ghost;
        ColoredObject.Start(ghost.SceneObject, ghostGradient);
        foreach (var collider in ghost.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
        GhostTile_Update(fromTile.Transform.Position);
        exceptionList.Add(ghost);
    }

    private void GhostTile_Update()
    {
        Vector3 position;
        if (toTile.Alive() is { } to) position = to.Transform.Position;
        else if (fromTile.Alive() is not { } from || !TouchUtility.Raycast_Plane(Cam, PointerPosition, new Plane3(Vector3.UnitY, from.Transform.Position), out position)) return;
        GhostTile_Update(position);
    }

    private void GhostTile_Update(Vector3 position)
    {
        if (ghostTileInstance.Alive() is not { } ghost) return;
        ghost.SceneObject.SetActive(toTile != fromTile);
        if (toTile.Alive() is not { } to || fromTile.Alive() is not { } from) return;
        if (bAttachmentOnly) position.Y = to.Transform.Position.Y;
        else if (bAutoStack) position.Y += fTileHeight;
        else position.Y = from.Transform.Position.Y;
        if (!bAutoStack && !bAttachmentOnly && IsOccupied(position)) return;
        ghost.coordinates?.MoveToWorldPosition(position);
    }

    /// <summary>Whether side sprites of a tile that is not picked or the ghost fill the cell standing on <paramref name="position"/>.</summary>
    /// <remarks>The cell is probed at half the tile's height: at its foot the probe would touch the top of the tile below.</remarks>
    private bool IsOccupied(Vector3 position)
    {
        var middle = position + new Vector3(0f, fTileHeight * 0.5f, 0f);
        foreach (var collider in PhysicsWorld.OverlapSphere(middle, 0.1f, Layers.AllLayers, TriggerQueryMode.Ignore))
        {
            var tile = collider.SceneObject.GetComponentInParent<IsoTile>();
            if (tile != null && exceptionList.Contains(tile)) continue;
            if (collider.GetComponentsInChildren<Iso2DObject>().Any(part => part._Type is Iso2DObject.Type.Side_Union or Iso2DObject.Type.Side_X or Iso2DObject.Type.Side_Y or Iso2DObject.Type.Side_Z))
                return true;
        }
        return false;
    }

    private void ToTile_Set()
    {
        var tile = FindTopTile(TouchUtility.GetTile_ScreenPos(Cam, PointerPosition, exceptionList));
        if (tile != toTile)
        {
            ToTile_Reset();
            toTile = tile;
            if (tile != null && tile != fromTile) ColoredObject.Start(tile.SceneObject, destinationGradient);
        }
        GhostTile_Update();
    }

    private void ToTile_Reset()
    {
        if (toTile.Alive() is not { } to || to == fromTile) return;
        ColoredObject.End(to.SceneObject);
        toTile = null;
    }

    private void UpdateCameraDrag()
    {
        var mouse = new Vector3(Input.MousePosition, 0f);
        if (bOnScreenDrag)
        {
            if (Input.GetMouseButtonUp(1)) bOnScreenDrag = false;
            if (Cam is { } camera) camera.Transform.Translate((lastMousePos - mouse) * fScreenDragSensitivity, Space.Self);
        }
        else bOnScreenDrag = Input.GetMouseButtonDown(1);
        lastMousePos = mouse;
    }
}
