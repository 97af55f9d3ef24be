using System.Collections.Immutable;
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// Drives one <see cref="IsometricMovement"/> from the keyboard: keys become direction requests
/// (a quick repeat of the direction being walked becomes a dash, Shift turns without moving),
/// Space jumps, and a click walks there, marked with an anchor object.
/// </summary>
/// <remarks>
/// With the target's snapping on, a key counts in the frame it is pressed and queues a request;
/// with snapping off, a key counts while held and moves the target freely every frame. One per scene.
/// </remarks>
public class KeyInputAssist : Singleton<KeyInputAssist>
{
    /// <summary>The character driven.</summary>
    public IsometricMovement? target;

    /// <summary>Use dedicated keys (Q, E, Z, C, keypad corners) for the four grid-axis directions.</summary>
    public bool bUseDiagonalKey = true;

    /// <summary>Marker copied to a click destination; null shows none.</summary>
    public SceneObject? AnchorTemplate;

    /// <summary>The marker currently shown (run-time state).</summary>
    [NotStored] public SceneObject? AnchorInstance;

    /// <summary>Seconds within which a repeated direction key becomes a dash.</summary>
    public float fMaxDashInputInterval = 0.33f;

    /// <summary>Time since start, seconds, of the last direction request (run-time state).</summary>
    [NotStored] public float fLastInputTime;

    /// <summary>Stored with the scene; not used by the key handling.</summary>
    public Transform? follow;

    /// <summary>The target's navigation agent, if it has one.</summary>
    public IsometricNavMeshAgent? NMAgent;

    /// <summary>Handle mouse clicks as click-to-move.</summary>
    public bool bUseClickToPathfinding = true;

    private readonly record struct KeyRule(Key[] Keys, bool All, InGameDirection Direction, bool Stop);

    private static readonly ImmutableArray<KeyRule> DiagonalKeyRules =
    [
        new([Key.Keypad7, Key.Q], false, InGameDirection.LT, true),
        new([Key.Keypad3, Key.C], false, InGameDirection.RD, true),
        new([Key.Keypad9, Key.E], false, InGameDirection.RT, true),
        new([Key.Keypad1, Key.Z], false, InGameDirection.LD, true),
        .. StraightRules(),
    ];

    private static readonly ImmutableArray<KeyRule> CombinedKeyRules =
    [
        new([Key.LeftArrow, Key.UpArrow], true, InGameDirection.LT, true),
        new([Key.RightArrow, Key.DownArrow], true, InGameDirection.RD, true),
        new([Key.RightArrow, Key.UpArrow], true, InGameDirection.RT, true),
        new([Key.LeftArrow, Key.DownArrow], true, InGameDirection.LD, true),
        new([Key.A, Key.W], true, InGameDirection.LT, true),
        new([Key.D, Key.S], true, InGameDirection.RD, true),
        new([Key.D, Key.W], true, InGameDirection.RT, true),
        new([Key.A, Key.S], true, InGameDirection.LD, true),
        .. StraightRules(),
    ];

    private static readonly ImmutableArray<KeyRule> FourDirectionRules =
    [
        new([Key.LeftArrow, Key.A], false, InGameDirection.LT, false),
        new([Key.RightArrow, Key.D], false, InGameDirection.RD, false),
        new([Key.UpArrow, Key.W], false, InGameDirection.RT, false),
        new([Key.DownArrow, Key.S], false, InGameDirection.LD, false),
    ];

    private static KeyRule[] StraightRules() =>
    [
        new([Key.Keypad4, Key.LeftArrow, Key.A], false, InGameDirection.Left, false),
        new([Key.Keypad6, Key.RightArrow, Key.D], false, InGameDirection.Right, false),
        new([Key.Keypad8, Key.UpArrow, Key.W], false, InGameDirection.Top, false),
        new([Key.Keypad2, Key.DownArrow, Key.X, Key.S], false, InGameDirection.Down, false),
    ];

    /// <summary>Finds the target (the object's own mover, else any in the scene) and its agent.</summary>
    public void Init() => init();

    /// <summary>Drives <paramref name="newTarget"/> from now on; removes the anchor.</summary>
    public void SetTarget(IsometricMovement? newTarget)
    {
        ClearAnchor();
        target = newTarget;
        NMAgent = newTarget.Alive()?.GetComponent<IsometricNavMeshAgent>();
    }

    /// <summary>Sets <see cref="bUseDiagonalKey"/>.</summary>
    public void DiagonalKey(bool bFlag) => bUseDiagonalKey = bFlag;

    /// <summary>Shows a copy of <see cref="AnchorTemplate"/> at <paramref name="position"/> plus the template's own position, replacing the previous one.</summary>
    public void AddAnchor(Vector3 position)
    {
        ClearAnchor();
        if (AnchorTemplate.Alive() is not { } template) return;
        AnchorInstance = SceneObject.Instantiate(template, position + template.Transform.Position, template.Transform.Rotation);
        AnchorInstance.SetActive(true);
    }

    /// <summary>Removes the anchor shown, if any.</summary>
    public void ClearAnchor()
    {
        if (AnchorInstance.Alive() is { } anchor) SceneObject.Destroy(anchor);
        AnchorInstance = null;
    }

    /// <inheritdoc/>
    protected override void Start() => init();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (target.Alive() != null) InputProcess();
    }

    private void init()
    {
        if (target.Alive() == null) SetTarget(GetComponent<IsometricMovement>());
        if (target.Alive() == null) SetTarget(SceneObject.FindAnyObjectOfType<IsometricMovement>());
        NMAgent = target.Alive()?.GetComponent<IsometricNavMeshAgent>();
    }

    private void InputProcess()
    {
        if (Input.GetKeyDown(Key.Space)) target!.Jump();
        if (NMAgent.Alive() is not { } agent || agent.OffMeshAction == null) inputProcess();
        if (bUseClickToPathfinding) ClickToMove();
    }

    private void inputProcess()
    {
        var mover = target!;
        bool shift = Input.GetKey(Key.LeftShift);
        bool snapping = mover.bSnapToGroundGrid;
        var rules = !mover.b8DirectionalMovement ? FourDirectionRules : bUseDiagonalKey ? DiagonalKeyRules : CombinedKeyRules;
        foreach (var rule in rules)
        {
            bool fired = keyMacro(rule.Direction, shift, rule.All, snapping, rule.Keys);
            if (fired && rule.Stop) return;
        }
    }

    /// <summary>Fires the rule's action when any (or, with <paramref name="all"/>, every) key counts; the direction is negated while Shift is held.</summary>
    private bool keyMacro(InGameDirection direction, bool bShift, bool all, bool snapping, Key[] keys)
    {
        bool fired = all;
        foreach (var key in keys)
        {
            bool counts = snapping ? Input.GetKeyDown(key) : Input.GetKey(key);
            if (all) fired &= counts;
            else fired |= counts;
        }
        if (!fired) return false;
        var dir = bShift ? (InGameDirection)(-(int)direction) : direction;
        if (snapping) EnQueueTo(dir);
        else ContinuousMove(dir);
        return true;
    }

    private void EnQueueTo(InGameDirection direction)
    {
        float now = Time.TimeSinceStart;
        if (target!.bMovingDirection(direction) && now - fLastInputTime < fMaxDashInputInterval) direction = InGameDirection.Dash;
        fLastInputTime = now;
        target.EnQueueDirection(direction);
        ClearAnchor();
    }

    private void ContinuousMove(InGameDirection direction)
    {
        target!.DirectTranslate(IsometricMovement.HorizontalVector((InGameDirection)Math.Abs((int)direction)) * Time.DeltaTime);
        ClearAnchor();
    }

    private void ClickToMove()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (NMAgent.Alive() is { } agent && agent.ClickToMove(out var p)) AddAnchor(p);
        if (target!.GetComponent<SimplePathfinder>() is { } finder && finder.ClickToMoveWithNavMesh(target.vFeetPosition))
            AddAnchor(finder.LastPosition());
    }
}
