using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh: give it a destination and it plans a path, turns
/// and walks the path's corners each frame, slowing down into the stopping distance, keeping
/// clear of other agents, and stopping at off-mesh links it meets.
/// </summary>
/// <remarks>
/// <para>The agent keeps its own position on the mesh (<see cref="NextPosition"/>); its transform
/// is put at that position raised by <see cref="BaseOffset"/> after every move. Moving the
/// transform from outside puts the agent at the nearest mesh point below it in its next update.</para>
/// <para>A destination is planned in the agent's next update (<see cref="PathPending"/> until
/// then) and again whenever the mesh changes. On arrival the path is cleared:
/// <see cref="HasPath"/> turns false and <see cref="RemainingDistance"/> is 0.</para>
/// <para>At the start of an off-mesh link the agent stops with <see cref="IsOnOffMeshLink"/> set;
/// with <see cref="AutoTraverseOffMeshLink"/> it crosses in a straight line at its speed by itself,
/// otherwise it waits for <see cref="CompleteOffMeshLink"/>. All of it runs on the main thread.</para>
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed in units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the agent gains and loses speed, in units per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>Fastest turn of the body, in degrees per second.</summary>
    public float AngularSpeed = 720f;

    /// <summary>Distance from the destination at which the agent counts as arrived.</summary>
    public float StoppingDistance;

    /// <summary>Slow down before the destination instead of arriving at full speed.</summary>
    public bool AutoBraking = true;

    /// <summary>Height of the transform above the agent's mesh position.</summary>
    public float BaseOffset;

    /// <summary>Radius used to keep clear of other agents.</summary>
    public float Radius = 0.25f;

    /// <summary>Height of the agent's body.</summary>
    public float Height = 1f;

    /// <summary>Cross off-mesh links by itself; when false the agent waits at a link for <see cref="CompleteOffMeshLink"/>.</summary>
    public bool AutoTraverseOffMeshLink = true;

    /// <summary>Turn the transform toward the direction of travel.</summary>
    public bool UpdateRotation = true;

    /// <summary>Keep clear of other agents while walking.</summary>
    public bool Avoidance = true;

    /// <summary>The areas paths may cross (bit n for area n).</summary>
    public int AreaMask = NavMesh.AllAreas;

    /// <summary>The agent type (settings id) whose meshes the agent walks; 0 unless set.</summary>
    public int AgentTypeId;

    private NavMeshQueryFilter Filter => new(AgentTypeId, AreaMask);

    private readonly NavMeshPath _path = new();
    private PolyRef _poly = PolyRef.None;
    private Vector3 _position, _destination, _velocity, _desiredVelocity, _lastWritten;
    private bool _onMesh, _pending, _hasPath, _hasDestination, _stopped, _onLink;
    private int _corner, _seenVersion = -1;
    private float _currentSpeed;
    private OffMeshLinkData _link;
    private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;

    /// <summary>Read: the requested destination on the mesh (the agent's position without one). Write: as <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Whether a destination was set and its path is not planned yet.</summary>
    public bool PathPending => _pending;

    /// <summary>Whether the agent has a path it is following or will follow.</summary>
    public bool HasPath => _hasPath;

    /// <summary>The status of the current path; invalid when there is none (after arrival, a reset, or a destination off the mesh).</summary>
    public NavMeshPathStatus PathStatus => _hasPath ? _status : _pending ? NavMeshPathStatus.PathComplete : _status;

    /// <summary>Distance along the path's corners still to go; infinity while pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_pending) return float.PositiveInfinity;
            if (!_hasPath) return 0;
            var corners = _path.CornerSpan;
            if (_corner >= corners.Length) return 0;
            float total = Vector3.Distance(_position, corners[_corner]);
            for (int i = _corner + 1; i < corners.Length; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>The agent's position on the mesh (without the base offset).</summary>
    public Vector3 NextPosition => _onMesh || _onLink ? _position : Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>The velocity the agent wants toward its next corner, in units per second, before avoidance.</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>The velocity of the last move, in units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The corner the agent is heading for; its position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path.CornerSpan[_corner] : _position;

    /// <summary>A copy of the current path (invalid and empty when there is none).</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            if (_hasPath) copy.CopyFrom(_path);
            return copy;
        }
    }

    /// <summary>The current path's corners, start first; empty without a path.</summary>
    public Vector3[] Corners => _hasPath ? _path.Corners : [];

    /// <summary>Whether the agent holds still (it still plans paths and can be moved with <see cref="Move"/>).</summary>
    public bool IsStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                _currentSpeed = 0;
            }
        }
    }

    /// <summary>Whether the agent stands on the mesh.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && (_onMesh || _onLink);

    /// <summary>Whether the agent is at or on an off-mesh link.</summary>
    public bool IsOnOffMeshLink => _onLink;

    /// <summary>The link the agent is at; not valid when it is not on one.</summary>
    public OffMeshLinkData CurrentOffMeshLinkData => _onLink ? _link : default;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, planned in the agent's next update. A target off
    /// the mesh makes the path invalid then.
    /// </summary>
    /// <returns>False (with a warning) when the agent is disabled or not on the mesh, so nothing is asked.</returns>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh)
        {
            Log.Warning($"Navigation agent '{Name}': a destination can only be set on an enabled agent placed on the navigation mesh");
            return false;
        }
        _destination = target;
        _hasDestination = true;
        _pending = true;
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh)
        {
            path.ClearCorners();
            return false;
        }
        return NavMesh.CalculatePath(_position, target, Filter, path);
    }

    /// <summary>Drops the path and the destination; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _hasPath = false;
        _pending = false;
        _hasDestination = false;
        _status = NavMeshPathStatus.PathInvalid;
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Moves the agent by <paramref name="offset"/> (its height follows the mesh), sliding along
    /// walls; works while stopped. A move that ends at the start of an off-mesh link on the path
    /// starts crossing it, as walking there would.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!_onMesh || _onLink || !NavMesh.IsValid(_poly)) return;
        _position = NavMesh.MoveAlongSurface(_poly, _position, _position + offset, out _poly);
        EnterLinkReachedByMove();
        WriteTransform();
    }

    /// <summary>How near (x and z, world units) a move must end to a link's start to enter it.</summary>
    private const float LinkEntryReach = 0.1f;

    private void EnterLinkReachedByMove()
    {
        if (!_hasPath) return;
        var corners = _path.CornerSpan;
        foreach (var entry in _path.LinkCorners)
        {
            if (entry.Link == null || entry.Corner < _corner || entry.Corner >= corners.Length) continue;
            if (Flat(corners[entry.Corner] - _position).Length() > LinkEntryReach) continue;
            _corner = entry.Corner;
            EnterLinkAt(_corner);
            return;
        }
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> and drops its path.</summary>
    /// <returns>False when no mesh point lies within the agent's height, which leaves it off the mesh.</returns>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _onLink = false;
        if (!Place(position))
        {
            _onMesh = false;
            return false;
        }
        WriteTransform();
        return true;
    }

    /// <summary>Ends the crossing of the current off-mesh link: the agent stands at its end and walks on.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        Place(_link.EndPos);
        _link = default;
        _corner++;
        WriteTransform();
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        NavMesh.Agents.Add(this);
        _seenVersion = NavMesh.Version;
        if (!Place(Transform.Position - new Vector3(0, BaseOffset, 0)))
            Log.Warning($"Navigation agent '{Name}' is not close enough to the navigation mesh");
        else WriteTransform();
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        NavMesh.Agents.Remove(this);
        ResetPath();
        _onMesh = false;
        _onLink = false;
    }

    /// <inheritdoc />
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Puts the agent on the nearest mesh point within its height of <paramref name="point"/>.</summary>
    private bool Place(Vector3 point)
    {
        _onMesh = NavMesh.FindNearest(point, MathF.Max(Height, 0.5f), Filter, out _poly, out var found, out _);
        if (_onMesh) _position = found;
        return _onMesh;
    }

    private void WriteTransform()
    {
        Transform.Position = _position + new Vector3(0, BaseOffset, 0);
        _lastWritten = Transform.Position;
    }

    private void Step(float dt)
    {
        if (NavMesh.Version != _seenVersion)
        {
            _seenVersion = NavMesh.Version;
            if (!_onLink)
            {
                Place(_onMesh ? _position : Transform.Position - new Vector3(0, BaseOffset, 0));
                if (_hasDestination) _pending = true;
            }
        }
        if (!_onLink && Transform.Position != _lastWritten)
        {
            Place(Transform.Position - new Vector3(0, BaseOffset, 0));
            _lastWritten = Transform.Position;
            if (_hasDestination) _pending = true;
        }
        if (_pending) Plan();
        if (_onLink)
        {
            if (AutoTraverseOffMeshLink) Traverse(dt);
            return;
        }
        if (!_onMesh) return;
        Steer(dt);
    }

    private void Plan()
    {
        _pending = false;
        if (!_onMesh)
        {
            _hasPath = false;
            _status = NavMeshPathStatus.PathInvalid;
            return;
        }
        _hasPath = NavMesh.CalculatePath(_position, _destination, Filter, _path);
        _status = _path.Status;
        _corner = 1;
        if (!_hasPath) _hasDestination = false;
    }

    private void Steer(float dt)
    {
        _desiredVelocity = Vector3.Zero;
        var corners = _path.CornerSpan;
        if (!_hasPath || _corner >= corners.Length)
        {
            if (_hasPath) Arrive();
            Halt();
            return;
        }
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f) && !LinkStartsAt(_corner))
        {
            Arrive();
            Halt();
            return;
        }
        var toCorner = Flat(corners[_corner] - _position);
        float targetSpeed = Speed;
        if (AutoBraking) targetSpeed = MathF.Min(Speed, MathF.Sqrt(2 * MathF.Max(Acceleration, 1e-3f) * MathF.Max(0, remaining - StoppingDistance)));
        var direction = toCorner.LengthSquared() > 1e-12f ? Vector3.Normalize(toCorner) : Vector3.Zero;
        _desiredVelocity = direction * targetSpeed;
        if (_stopped) return;

        _currentSpeed = Approach(_currentSpeed, targetSpeed, Acceleration * dt);
        float budget = _currentSpeed * dt;
        var before = _position;
        while (budget > 0 && _corner < corners.Length)
        {
            var to = Flat(corners[_corner] - _position);
            float d = to.Length();
            if (d <= budget)
            {
                _position = NavMesh.MoveAlongSurface(_poly, _position, corners[_corner], out _poly);
                budget -= d;
                if (EnterLinkAt(_corner)) break;
                _corner++;
                continue;
            }
            _position = NavMesh.MoveAlongSurface(_poly, _position, _position + to / d * budget, out _poly);
            budget = 0;
        }
        if (Avoidance && !_onLink) Separate(dt, direction);
        _velocity = dt > 0 ? (_position - before) / dt : Vector3.Zero;
        Turn(dt, _velocity);
        WriteTransform();
    }

    private void Halt()
    {
        _currentSpeed = 0;
        _velocity = Vector3.Zero;
    }

    private void Arrive()
    {
        _path.ClearCorners();
        _hasPath = false;
        _hasDestination = false;
        _status = NavMeshPathStatus.PathComplete;
    }

    private bool LinkStartsAt(int corner)
    {
        foreach (var entry in _path.LinkCorners)
            if (entry.Corner == corner) return true;
        return false;
    }

    private bool EnterLinkAt(int corner)
    {
        foreach (var entry in _path.LinkCorners)
        {
            if (entry.Corner != corner || entry.Link == null) continue;
            _onLink = true;
            _link = new OffMeshLinkData(entry.Link, entry.Start, entry.End);
            _currentSpeed = 0;
            _velocity = Vector3.Zero;
            return true;
        }
        return false;
    }

    private void Traverse(float dt)
    {
        var to = _link.EndPos - _position;
        float d = to.Length(), step = Speed * dt;
        if (d <= step)
        {
            CompleteOffMeshLink();
            return;
        }
        _position += to / d * step;
        _velocity = to / d * Speed;
        Turn(dt, _velocity);
        WriteTransform();
    }

    /// <summary>Steps aside from agents ahead and out of agents it overlaps, along the surface.</summary>
    private void Separate(float dt, Vector3 direction)
    {
        var push = Vector3.Zero;
        foreach (var other in NavMesh.Agents)
        {
            if (other == this || !other._onMesh) continue;
            var away = Flat(_position - other._position);
            float d = away.Length(), reach = Radius + other.Radius;
            if (d >= reach * 1.5f || MathF.Abs(_position.Y - other._position.Y) > MathF.Max(Height, other.Height)) continue;
            var normal = d > 1e-5f ? away / d : new Vector3(-direction.Z, 0, direction.X);
            if (d < reach) push += normal * (reach - d);
            // Someone in the way: veer to the right of them rather than pushing straight into them.
            if (Vector3.Dot(direction, -normal) > 0.3f) push += new Vector3(direction.Z, 0, -direction.X) * Speed * dt * 0.5f;
        }
        if (push.LengthSquared() < 1e-12f) return;
        float limit = Speed * dt;
        if (push.Length() > limit) push = Vector3.Normalize(push) * limit;
        _position = NavMesh.MoveAlongSurface(_poly, _position, _position + push, out _poly);
    }

    private void Turn(float dt, Vector3 velocity)
    {
        if (!UpdateRotation || Flat(velocity).LengthSquared() < 1e-8f) return;
        float want = MathF.Atan2(velocity.X, velocity.Z);
        var forward = Transform.Forward;
        float have = MathF.Atan2(forward.X, forward.Z);
        float delta = MathF.IEEERemainder(want - have, 2 * MathF.PI);
        float max = AngularSpeed * MathF.PI / 180f * dt;
        float turn = Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have + turn);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
