namespace TEngineX;

/// <summary>Frames per second and frame time averaged over a window of real time, for an on-screen counter.</summary>
/// <param name="windowSeconds">How much real time each reading averages; above 0.</param>
public sealed class FrameRateMeter(float windowSeconds = 0.5f)
{
    private float _elapsed;
    private int _frames;

    /// <summary>Frames per second over the last whole window; 0 before the first.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>Milliseconds per frame over the last whole window; 0 before the first.</summary>
    public float FrameMilliseconds { get; private set; }

    /// <summary>Counts a frame that took <paramref name="realSeconds"/>; true when a new reading is ready.</summary>
    public bool Tick(float realSeconds)
    {
        _elapsed += realSeconds;
        _frames++;
        if (_elapsed < windowSeconds) return false;
        FramesPerSecond = _frames / _elapsed;
        FrameMilliseconds = 1000f * _elapsed / _frames;
        _elapsed = 0;
        _frames = 0;
        return true;
    }
}
