using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on its object as quads that face
/// the camera, each tinted with its particle's start colour.
/// </summary>
/// <remarks>
/// All particles of one renderer share its place in the drawing order: its sorting layer, its
/// sorting order and, among renderers of equal order, the distance of its object from the camera
/// plus <see cref="SortingFudge"/>. Within that place particles draw oldest first. Each quad is a
/// square of the particle's size in world units, centred on the particle; the sprite's rectangle
/// is stretched over it, and without a sprite the quad is filled with the colour.
/// </remarks>
public sealed class ParticleSystemRenderer : Renderer
{
    [Stored] private Sprite? _sprite;
    [Stored] private float _sortingFudge;
    private ParticleSystem? _system;
    private Particle[] _scratch = [];

    /// <summary>The image of each particle's quad; null fills the quads with the particles' colours.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>
    /// World units added to the renderer's distance from the camera when it is ordered among
    /// renderers of equal sorting order: a larger fudge draws the particles earlier (further back).
    /// </summary>
    public float SortingFudge
    {
        get => _sortingFudge;
        set => _sortingFudge = value;
    }

    /// <summary>The particle system on the same object; null when there is none.</summary>
    public ParticleSystem? System => _system.Alive() ?? (_system = GetComponent<ParticleSystem>());

    /// <summary>The world box around the live particles; without any, an empty box at the object's position.</summary>
    public override Bounds Bounds
    {
        get
        {
            int n = ReadParticles();
            if (n == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var system = System!;
            Bounds? box = null;
            for (int i = 0; i < n; i++)
            {
                var half = new Vector3(_scratch[i].StartSize * 0.5f);
                var centre = system.SimulationToWorld(_scratch[i].Position);
                var b = Bounds.FromMinMax(centre - half, centre + half);
                if (box is { } union)
                {
                    union.Encapsulate(b);
                    box = union;
                }
                else box = b;
            }
            return box!.Value;
        }
    }

    // Particles are drawn through CameraFacingQuads, never as one quad.
    internal override bool TryGetWorldQuad(out WorldQuad quad)
    {
        quad = default;
        return false;
    }

    /// <summary>
    /// Writes one world quad per live particle, facing a camera turned by
    /// <paramref name="cameraRotation"/>, into <paramref name="quads"/> (grown when too small) and
    /// returns how many were written.
    /// </summary>
    internal int CameraFacingQuads(Quaternion cameraRotation, ref WorldQuad[] quads)
    {
        int n = ReadParticles();
        if (n == 0) return 0;
        if (quads.Length < n) quads = new WorldQuad[Math.Max(n, quads.Length * 2)];
        var system = System!;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        var sprite = _sprite.Alive();
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _scratch[i];
            var centre = system.SimulationToWorld(p.Position);
            var r = right * (p.StartSize * 0.5f);
            var u = up * (p.StartSize * 0.5f);
            ref var q = ref quads[i];
            q.Texture = sprite?.Texture;
            q.Source = sprite?.Rect ?? default;
            q.C0 = centre - r - u;
            q.C1 = centre + r - u;
            q.C2 = centre + r + u;
            q.C3 = centre - r + u;
            q.Color = p.StartColor;
        }
        return n;
    }

    private int ReadParticles()
    {
        var system = System;
        if (system == null) return 0;
        if (_scratch.Length < system.ParticleCount) _scratch = new Particle[Math.Max(system.ParticleCount, _scratch.Length * 2)];
        return system.GetParticles(_scratch);
    }
}
