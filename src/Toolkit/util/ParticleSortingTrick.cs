using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Sorts particles against the map one by one: each frame it kills the particles of the systems
/// under its object that passed through geometry between the emitter and themselves, and fades
/// to a hidden colour the particles that geometry covers as seen from the main camera.
/// </summary>
/// <remarks>
/// The managed systems emit transparent black; the trick gives each particle its real start
/// colour from the saved copy. A system under a nested trick belongs to that one. One particle
/// array of the player serves every system; it grows to the largest maximum particle count met
/// and never shrinks. One trick per object.
/// </remarks>
public class ParticleSortingTrick : Behaviour
{
    // Each player has its own buffer: players side by side would otherwise fill it at once.
    private sealed class Buffer : PlayerModule
    {
        public Particle[] Particles = new Particle[256];
    }

    /// <summary>The current player's particle buffer, shared by its tricks, 256 long at first.</summary>
    public static Particle[] particles
    {
        get => Player.Module<Buffer>().Particles;
        set => Player.Module<Buffer>().Particles = value;
    }

    /// <summary>Stored with the scene; not used by the pass.</summary>
    public float fFudgeMax = 10f;

    /// <summary>One entry per managed particle system of the subtree, in subtree order; kept in line by <see cref="Update_Child"/>.</summary>
    public List<ParticleTrickData> _pdArray = new();

    /// <summary>The same list as <see cref="_pdArray"/>, not a copy.</summary>
    public List<ParticleTrickData> Childs => _pdArray;

    /// <summary>Whether an entry manages <paramref name="_ps"/>.</summary>
    public bool Contains(ParticleSystem _ps) => _pdArray.Any(d => d._ps == _ps);

    /// <summary>Gives every managed system back its real start colour and forgets them all.</summary>
    public void Clear()
    {
        foreach (var data in _pdArray.ToArray()) data.Sync_ColorData(true);
        _pdArray.Clear();
    }

    /// <summary>Syncs every managed system (see <see cref="ParticleTrickData.Sync_ColorData"/>) through copies: the systems change, the stored entries do not.</summary>
    public void Sync(bool bUpside)
    {
        foreach (var data in _pdArray.ToArray())
        {
            var copy = data;
            copy.Sync_ColorData(bUpside);
        }
    }

    /// <summary>
    /// Brings the entries in line with the systems of the subtree that no nested trick manages:
    /// entries of other systems go; unless <paramref name="bRemoveOnly"/>, new systems get an entry in subtree order.
    /// </summary>
    public void Update_Child(bool bRemoveOnly)
    {
        var systems = GetComponentsInChildren<ParticleSystem>(true)
            .Where(ps => ps.SceneObject.GetComponentInParent<ParticleSortingTrick>(true) == this)
            .ToList();
        for (int i = _pdArray.Count - 1; i >= 0; i--)
            if (_pdArray[i]._ps.Alive() is not { } ps || !systems.Contains(ps)) _pdArray.RemoveAt(i);
        if (bRemoveOnly) return;
        foreach (var ps in systems)
            if (!Contains(ps)) _pdArray.Add(new ParticleTrickData(ps));
    }

    private static int setParticleArray(ParticleSystem _ps)
    {
        if (particles.Length < _ps.MaxParticles) particles = new Particle[_ps.MaxParticles];
        return _ps.GetParticles(particles);
    }

    private void update_ParticleTrick()
    {
        bool refresh = false;
        var camera = Camera.Main;
        for (int e = 0; e < _pdArray.Count; e++)
        {
            var data = _pdArray[e];
            if (data._prr.Alive() is not { } renderer)
            {
                refresh = true;
                continue;
            }
            var P = renderer.Transform.Position;
            if (!data.bUseTrick || renderer.System is not { } system) continue;
            var h8 = data.hiddenColor.ToColor32();
            Color h = h8;
            int n = setParticleArray(system);
            if (n == 0) continue;
            var C = camera?.Transform.Position ?? P;
            var f = camera?.Transform.Forward ?? Vector3.UnitZ;
            float d = Vector3.Distance(P, C);
            for (int i = 0; i < n; i++)
            {
                ref var p = ref particles[i];
                // The particle's world position in every simulation space (a world-space position is not turned again by the emitter's rotation).
                var w = system.SimulationToWorld(p.Position);
                if (data.bDynamicParticle_SelfColliderOn)
                {
                    var toParticle = w - P;
                    float length = toParticle.Length();
                    if (length > 0 && PhysicsWorld.Raycast(P, toParticle, length, data.layerMask))
                    {
                        p.StartColor = h8;
                        p.RemainingLifetime = 0f;
                        continue;
                    }
                }
                if (!data.bOverrideColor || camera == null) continue;
                var c = data.GetColor(p);
                // With the camera at the emitter (d = 0) nothing can lie in front of a particle: it shows.
                if (d > 0 && PhysicsWorld.Raycast(w - f * d, f, out var hit, d, data.layerMask))
                {
                    float size = p.GetCurrentSize(system);
                    float t = size > 0 ? Math.Clamp((d - hit.Distance) * 2f / size, 0f, 1f) : 1f;
                    p.StartColor = (c + (h + c * -1f) * t).ToColor32();
                }
                else if (p.StartColor == h8)
                {
                    p.StartColor = c.ToColor32();
                }
            }
            system.SetParticles(particles, n);
        }
        if (refresh) Update_Child(false);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (SceneObject.GetComponents<ParticleSortingTrick>().Length <= 1) return;
        Log.Error($"{SceneObject.Name}: an object takes one {nameof(ParticleSortingTrick)}; the extra one is removed");
        SceneObject.Destroy(this);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        Update_Child(false);
        update_ParticleTrick();
    }

    /// <inheritdoc/>
    protected override void OnChildrenChanged()
    {
        if (!IsActiveAndEnabled) return;
        Update_Child(false);
        update_ParticleTrick();
    }

    /// <inheritdoc/>
    protected override void Update() => update_ParticleTrick();
}
