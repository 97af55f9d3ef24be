namespace Kelvora.Engine.Runtime;

/// <summary>Points in the frame at which engine modules do their work, in frame order.</summary>
public enum FramePhase
{
    /// <summary>First, before time advances: a recording or a replay of the run starts its frame here.</summary>
    Begin,
    /// <summary>After time advances: the input state for the frame is sampled.</summary>
    Input,
    /// <summary>Start hooks of components enabled since the last frame.</summary>
    Starts,
    /// <summary>After work posted to the main thread and frame awaits: routines and delayed calls.</summary>
    Continuations,
    /// <summary>Per-frame hooks.</summary>
    Updates,
    /// <summary>Late per-frame hooks.</summary>
    LateUpdates,
    /// <summary>Trigger enter and leave notifications.</summary>
    Triggers,
    /// <summary>Work that follows moved transforms: their watchers first, then the modules that follow them.</summary>
    TransformChanged,
    /// <summary>Before-render hooks.</summary>
    BeforeRender,
    /// <summary>Drawing, before the backend presents the frame.</summary>
    Render,
    /// <summary>Last: objects destroyed "at the end of the frame" go.</summary>
    EndOfFrame,
    /// <summary>Once, after the frame in which quit was requested (or when the run loop stops): quit hooks.</summary>
    Quit,
}
