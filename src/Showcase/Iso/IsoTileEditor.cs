using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// Runs the showcase's tile edits on the tile under the pointer (screen ray, physics ray cast,
/// the tile of the collider hit), tints that tile, and writes what it did to <see cref="status"/>.
/// </summary>
public sealed class IsoTileEditor : Behaviour
{
    private static readonly Color HoverTint = new(1f, 0.93f, 0.7f);

    /// <summary>Where the last edit is reported; optional.</summary>
    public Text? status;

    /// <summary>The tile sets the paint keys give.</summary>
    public TileSetSprites? grass, sand, water;

    private IsoTile? _hovered;

    /// <summary>Raised after every edit.</summary>
    public event Action? Edited;

    protected override void Update()
    {
        var tile = Camera.Main is { } camera ? IsoTileEdits.TileAt(camera, Input.MousePosition) : null;
        if (tile != null) tile = IsometricUtility.FindTop(tile);
        if (tile != _hovered)
        {
            Tint(_hovered, Color.White);
            Tint(tile, HoverTint);
            _hovered = tile;
        }
        if (tile == null) return;

        Func<IsoTile, string>? edit = null;
        // With the navigation overlay on, clicks pick path ends instead of editing.
        bool clicks = !Kelvora.Engine.Navigation.NavMeshDebugOverlay.Visible;
        if (Input.GetKeyDown(Key.E) || (clicks && Input.GetMouseButtonDown(0))) edit = IsoTileEdits.Raise;
        else if (Input.GetKeyDown(Key.P) || (clicks && Input.GetMouseButtonDown(1))) edit = IsoTileEdits.Press;
        else if (Input.GetKeyDown(Key.D)) edit = IsoTileEdits.DuplicateOnTop;
        else if (Input.GetKeyDown(Key.X)) edit = IsoTileEdits.Remove;
        else if (Input.GetKeyDown(Key.G) && grass != null) edit = t => IsoTileEdits.Paint(t, grass);
        else if (Input.GetKeyDown(Key.S) && sand != null) edit = t => IsoTileEdits.Paint(t, sand);
        else if (Input.GetKeyDown(Key.W) && water != null) edit = t => IsoTileEdits.Paint(t, water);
        if (edit == null) return;

        // Untinted first, so copies made by the edit do not inherit the hover colour.
        Tint(tile, Color.White);
        _hovered = null;
        string line = edit(tile);
        if (status != null) status.Value = line;
        Edited?.Invoke();
    }

    private static void Tint(IsoTile? tile, Color colour)
    {
        if (tile == null || tile.IsDestroyed) return;
        foreach (var part in tile.GetSideObjects())
            if (part.sprr is { } renderer) renderer.Color = colour;
    }
}
