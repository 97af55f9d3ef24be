using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>Plays a sprite sequence on its targets by its own clock or by the time since start, looping.</summary>
public class Sequencer : Behaviour
{
    /// <summary>The sequence played.</summary>
    public SpriteSequence? SS;

    /// <summary>Play by the time since start instead of the component's own clock.</summary>
    public bool bUseGlobalTime;

    /// <summary>The component's own clock, in seconds.</summary>
    public float fLocalTime;

    /// <summary>Item shown last; run-time state.</summary>
    [NotStored] public int _iLastIndex = -1;

    /// <summary>Sum of the item times, computed on first use; run-time state.</summary>
    [NotStored] public float _fTotalTime;

    /// <summary>Stored with the scene; the sequence does not read it.</summary>
    public bool bIncludeChild;

    /// <summary>Where the sprites are shown.</summary>
    public List<Component> targets = new();

    private float fTotalTime
    {
        get
        {
            if (_fTotalTime != 0f) return _fTotalTime;
            return _fTotalTime = SS?.sequence.Sum(s => s.time) ?? 0f;
        }
    }

    private float fTime => bUseGlobalTime ? Time.TimeSinceStart : fLocalTime;

    private float fRoundTime => fTime % fTotalTime;

    /// <summary>Called by derived players for item <paramref name="index"/>; nothing here.</summary>
    public virtual void Do(int index) { }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!bUseGlobalTime) fLocalTime += Time.DeltaTime;
        if (SS == null) return;
        float r = fRoundTime;
        int index = -1;
        for (int i = 0; i < SS.sequence.Count; i++)
        {
            r -= SS.sequence[i].time;
            if (r <= 0f)
            {
                index = i;
                break;
            }
        }
        if (index < 0 || index == _iLastIndex) return;
        foreach (var target in targets)
        {
            _iLastIndex = index;
            if (target.Alive() != null) SS.Do(target, index);
        }
    }
}
