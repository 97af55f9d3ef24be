using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// One particle system managed by a <see cref="ParticleSortingTrick"/>: its saved real start
/// colour and the per-system settings of the trick. Building it from a system makes that system
/// emit transparent black, since the trick colours each particle itself.
/// </summary>
public struct ParticleTrickData
{
    /// <summary>The managed system.</summary>
    public ParticleSystem? _ps;
    /// <summary>Its renderer; a lost renderer means the system is gone.</summary>
    public ParticleSystemRenderer? _prr;
    /// <summary>The real start colour.</summary>
    public MinMaxGradientData startColorData;
    /// <summary>Kill particles that passed through geometry between the emitter and themselves.</summary>
    public bool bDynamicParticle_SelfColliderOn = true;
    /// <summary>Layers that count as geometry; the "Default" layer by default.</summary>
    public int layerMask;
    /// <summary>Fade particles that geometry covers as seen from the camera.</summary>
    public bool bOverrideColor = true;
    /// <summary>Colour of hidden and killed particles.</summary>
    public Color hiddenColor = Color.Clear;
    /// <summary>Sorting fudge to apply.</summary>
    public float fParticleSortingFudge;
    /// <summary>Process this system.</summary>
    public bool bUseTrick = true;
    /// <summary>Index of the sorting layer to apply.</summary>
    public int sortingLayer;

    /// <summary>Takes over <paramref name="ps"/>: saves its start colour and makes it emit transparent black.</summary>
    public ParticleTrickData(ParticleSystem? ps)
    {
        layerMask = 1 << (Layers.NameToLayer("Default") % 32);
        hiddenColor = Color.Clear;
        if (ps == null)
        {
            startColorData = new MinMaxGradientData(Color.Clear);
            return;
        }
        startColorData = CopyColor(ps.StartColor);
        ps.StartColor = new MinMaxGradient(Color.Clear);
        _ps = ps;
        _prr = ps.GetComponent<ParticleSystemRenderer>();
        fParticleSortingFudge = _prr?.SortingFudge ?? 0f;
    }

    /// <summary>A stored copy of an engine start colour, by its mode.</summary>
    public static MinMaxGradientData CopyColor(MinMaxGradient _startColor) => _startColor.Mode switch
    {
        ParticleGradientMode.Gradient or ParticleGradientMode.RandomColor => new MinMaxGradientData(_startColor.GradientMin ?? new(), _startColor.Mode),
        ParticleGradientMode.TwoColors => new MinMaxGradientData(_startColor.ColorMin, _startColor.ColorMax),
        ParticleGradientMode.TwoGradients => new MinMaxGradientData(_startColor.GradientMin ?? new(), _startColor.GradientMax ?? new()),
        _ => new MinMaxGradientData(_startColor.ColorMin),
    };

    /// <summary>The real colour of <paramref name="_pc"/>.</summary>
    public readonly Color GetColor(Particle _pc) => _ps != null ? startColorData.GetColor(_ps, _pc) : Color.Clear;

    /// <summary>The world point particle positions are measured from: the origin in world space, the custom transform in custom space, else the system.</summary>
    public readonly Vector3 GetBasePosition()
    {
        if (_ps == null) return Vector3.Zero;
        return _ps.SimulationSpace switch
        {
            ParticleSimulationSpace.World => Vector3.Zero,
            ParticleSimulationSpace.Custom => _ps.SpaceTransform.Position,
            _ => _ps.Transform.Position,
        };
    }

    /// <summary>Gives the renderer the fudge and the sorting layer number <paramref name="sortingLayer"/> (layer id 0 when there is no such layer).</summary>
    public static void Apply_SortingData(ParticleSystemRenderer? _prr, float fParticleSortingFudge, int sortingLayer)
    {
        if (_prr == null) return;
        _prr.SortingFudge = fParticleSortingFudge;
        var layers = SortingLayer.Layers;
        _prr.SortingLayerId = sortingLayer >= 0 && sortingLayer < layers.Count ? layers[sortingLayer].Id : 0;
    }

    /// <summary>With <paramref name="bUpside"/>, gives the system back its real start colour; without, rebuilds this record from the system.</summary>
    public void Sync_ColorData(bool bUpside)
    {
        if (_ps == null) return;
        if (bUpside) _ps.StartColor = startColorData.StartColor;
        else this = new ParticleTrickData(_ps);
    }
}
