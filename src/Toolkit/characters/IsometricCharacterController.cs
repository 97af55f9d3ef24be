using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// A mover whose body is the engine's capsule <see cref="CharacterController"/>: walls stop it,
/// its ground test is the controller's grounded flag, a sideways bump with snapping leads back to
/// a whole cell, and its sorting adjustment grows with its height above the ground.
/// </summary>
/// <remarks>
/// Without a controller the character does not move; a warning names the object once at start-up.
/// </remarks>
public class IsometricCharacterController : IsometricMovement
{
    /// <summary>The controller that performs moves; the object's own one when unset.</summary>
    public CharacterController? CC;

    /// <summary>With <see cref="CCSize"/> left at (0, 0), derive it from the controller at start-up.</summary>
    public bool bUseCustomColliderSize;

    /// <summary>x: footprint width; y: height (world units). Used by the sorting adjustment.</summary>
    public Vector2 CCSize;

    /// <summary>Route source; without one the character is driven only by requests.</summary>
    public SimplePathfinder? pathFinder;

    private CharacterController? _ccInSubtree;

    private bool hasActivePathFinder => pathFinder.Alive() is { isActive: true };

    /// <summary>The controller's grounded flag; false without a controller.</summary>
    public override bool isOnGround => CC.Alive() is { IsGrounded: true };

    /// <summary>The controller's transform (the object's own without one).</summary>
    public override Transform cTransform => CC.Alive()?.Transform ?? Transform;

    /// <summary><see cref="IsometricMovement.characterCollider"/> when set, else the first character controller in the object's subtree (cached).</summary>
    public override Collider? cCollider
    {
        get
        {
            if (characterCollider.Alive() is { } set) return set;
            return _ccInSubtree.Alive() ?? (_ccInSubtree = GetComponentInChildren<CharacterController>());
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (CC.Alive() == null) CC = GetComponent<CharacterController>();
        if (CC.Alive() is { } cc) cc.Enabled = true;
        else Log.Warning($"IsometricCharacterController on '{SceneObject.Name}' has no CharacterController; the character does not move.");
        base.Start();
        if (CC.Alive() is { } controller)
        {
            if (CCSize == Vector2.Zero && bUseCustomColliderSize)
            {
                CCSize.X = MathF.Max(Grid.fGridTolerance, controller.Radius * 2f);
                CCSize.Y = MathF.Max(Grid.fGridTolerance, controller.Height + controller.Center.Y);
            }
            SetMinMoveDistance(MathF.Min(controller.MinMoveDistance, fGridTolerance));
        }
        var local = cTransform.LocalPosition;
        vDestinationCoordinates = new Vector3(MathUtil.RoundToInt(local.X), 0f, MathUtil.RoundToInt(local.Z));
    }

    /// <summary>Moves the controller by <paramref name="v"/>; contact below refreshes the ground group, contact at the sides with snapping and reverting leads back to a whole cell.</summary>
    protected override void ApplyMovement(Vector3 v)
    {
        if (v == Vector3.Zero || CC.Alive() is not { } cc || !cc.IsActiveAndEnabled) return;
        var flags = cc.Move(v);
        if ((flags & CollisionFlags.Below) != 0) Grounding(Transform.LocalPosition, 1f);
        if ((flags & CollisionFlags.Sides) != 0 && bSnapToGroundGrid && bRevertPositionOnCollision)
            SetHorizontalMovement(GetRevertVector());
    }

    /// <summary>
    /// With <see cref="IsometricMovement.bJumpWithMove"/> off, queues a hop; with it on, nudges the
    /// controller down to refresh its grounded flag and jumps only when grounded (no jump in the air).
    /// </summary>
    public override void Jump()
    {
        if (!bJumpWithMove)
        {
            EnQueueDirection(InGameDirection.Jump_Move);
            return;
        }
        if (CC.Alive() is not { } cc || !cc.IsActiveAndEnabled) return;
        cc.Move(new Vector3(0f, -1.25f * cc.MinMoveDistance, 0f));
        if (cc.IsGrounded) jumpStart();
    }

    /// <summary>
    /// The sorting adjustment from the height above the ground: near the ground it weighs the
    /// footprint, higher up the height. 0 without a controller, a map or a footprint width.
    /// </summary>
    public override int SortingOrder_Adjustment()
    {
        if (CC.Alive() is not { } cc || IsoMap.instance is not { } map) return 0;
        float r0 = cc.Height * 0.5f + cc.SkinWidth;
        float f = 0f;
        // A zero footprint would divide by zero below; such a character gets no ground share.
        if (CCSize.X > 0f && PhysicsWorld.Raycast(cTransform.Position + cc.Center, -Vector3.UnitY, out var hit, r0 + CCSize.X, CollisionLayerMask, TriggerQueryMode.Ignore))
            f = CCSize.X * (1f - Math.Clamp((hit.Distance - 0.25f * r0) / CCSize.X, 0f, 1f));
        var r = map.fResolutionOfIsometric;
        return MathUtil.RoundToInt(f * CCSize.X * MathF.Min(r.X, r.Z) + r.Y * (1f - f) * CCSize.Y);
    }

    /// <summary>Ends the route being followed, if any.</summary>
    protected void resetPathFinder()
    {
        if (hasActivePathFinder) pathFinder!.Reset();
    }

    /// <summary>Ends any route, then queues the request.</summary>
    public override bool EnQueueDirection(InGameDirection dir)
    {
        resetPathFinder();
        return base.EnQueueDirection(dir);
    }

    /// <summary>Ends any route, then makes the free move.</summary>
    public override void DirectTranslate(Vector3 vTranslate)
    {
        resetPathFinder();
        base.DirectTranslate(vTranslate);
    }

    /// <summary>Ends any route, then arrives.</summary>
    protected override void Arrival()
    {
        resetPathFinder();
        base.Arrival();
    }

    /// <summary>The route's movement while a path finder is active, else the requested displacement.</summary>
    protected override Vector3 GetHorizontalMovementVector()
    {
        if (UpdatePathFinder(out var r)) return r;
        if (bSnapToGroundGrid) UpdateAnimatorParams(bOnMoving, vHorizontalMovement.X, vHorizontalMovement.Z);
        return base.GetHorizontalMovementVector();
    }

    /// <summary>One frame of route following: re-plans when due (not in the air), steps along the route and jumps where the route needs it.</summary>
    private bool UpdatePathFinder(out Vector3 vResult)
    {
        vResult = Vector3.Zero;
        if (!hasActivePathFinder || CC.Alive() is not { } cc) return false;
        var finder = pathFinder!;
        var t = Vector3.Zero;
        var p = vFeetPosition;
        finder.bHoldRefresh = isOnJumping || !cc.IsGrounded;
        finder.TryToRefresh(p, true);
        if (finder.hasPath)
        {
            if (!bSnapToGroundGrid)
            {
                t = finder.GetTransition(p, fTickSpeed);
                base.DirectTranslate(t);
            }
            else if (bOnMoving)
            {
                vResult = HorizontalMovement_OnMoving();
                return true;
            }
            else HorizontalMovement_NotMoving(p);
            if (SimplePathfinder.JumpCheck(cTransform, p, t, cc.StepOffset, cc.Bounds.Center, cc.Height, cc.Radius)) Jump();
        }
        else Arrival();
        if (!bOnMoving)
        {
            vResult = t;
            return true;
        }
        return false;
    }

    private Vector3 HorizontalMovement_OnMoving()
    {
        var r = vHorizontalMovement;
        if (r.Length() <= fMinMovement)
        {
            bOnMoving = false;
            return Vector3.Zero;
        }
        var m = GetTickMovementVector(r);
        vHorizontalMovement = r - m;
        return m;
    }

    private void HorizontalMovement_NotMoving(Vector3 vFeet)
    {
        var corners = pathFinder!.vRoutes.ToArray();
        bOnMoving = GetTDFromPath(vFeet, corners, out vHorizontalMovement, out var d, new Vector3(0f, CC!.StepOffset, 0f));
        if (bOnMoving) return;
        if (corners.Length > 2) bOnMoving = Vector3.Distance(vFeet, d) > 0.01f;
        else Arrival();
    }
}
