using Kelvora.Engine.Inputs;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Showcase.Iso;

/// <summary>
/// Switches the character showcase between walking (keys and clicks drive the hero) and editing
/// (the pointer drags tiles) with Tab, flips the editor's two switches with 1 and 2, and keeps the
/// help line true to the mode.
/// </summary>
public sealed class CharacterShowcaseMode : Behaviour
{
    public const string WalkHelp = "WASD / arrows walk   Q E Z C diagonals   tap twice: dash   Space: jump   Shift+key: turn   click: walk there   right click: scout goes   Tab: edit tiles";

    public KeyInputAssist? keys;
    public TouchManager? touch;
    public Text? help;
    public NavMeshSurface? navigation;
    public IsometricNavMeshAgent? scout;
    public SimplePathfinder? buddy;
    public IsometricMovement? hero;

    /// <summary>Whether the pointer edits tiles rather than walking the hero.</summary>
    public bool Editing => touch.Alive() is { Enabled: true };

    /// <summary>The help line for the edit mode with the switches' current states.</summary>
    public static string EditHelp(TouchManager touch) =>
        $"Drag a tile to move it   1: stack on top [{(touch.bAutoStack ? "on" : "off")}]   2: hand over attachments [{(touch.bAttachmentOnly ? "on" : "off")}]   right-drag: camera   Tab: walk";

    /// <inheritdoc/>
    protected override void Start()
    {
        if (buddy.Alive() is { } b && hero.Alive() is { } h)
        {
            b.Follow(h.Transform);
            b.isActive = true;
        }
        ShowHelp();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (keys.Alive() is not { } k || touch.Alive() is not { } t) return;
        if (Input.GetKeyDown(Key.Tab))
        {
            bool edit = !t.Enabled;
            t.Enabled = edit;
            k.Enabled = !edit;
            k.ClearAnchor();
            // Back to walking on a map that may have changed.
            if (!edit) navigation.Alive()?.BuildNavMesh();
        }
        if (!t.Enabled && Input.GetMouseButtonDown(1) && scout.Alive() is { } s && s.ClickToMove(out var target)) k.AddAnchor(target);
        if (t.Enabled && Input.GetKeyDown(Key.Alpha1)) t.AutoStackToggle(!t.bAutoStack);
        if (t.Enabled && Input.GetKeyDown(Key.Alpha2)) t.AutoStackToggle2(!t.bAttachmentOnly);
        ShowHelp();
    }

    private void ShowHelp()
    {
        if (help.Alive() is not { } h || touch.Alive() is not { } t) return;
        string line = t.Enabled ? EditHelp(t) : WalkHelp;
        if (h.Value != line) h.Value = line;
    }
}
