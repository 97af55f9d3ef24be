using Kelvora.Engine.Rendering;

namespace Kelvora.Launcher;

/// <summary>
/// The pictures one launcher scene shows, by name, each drawn once by its code in
/// <see cref="LauncherArt"/>. <see cref="DrawAhead"/> starts them all on worker threads, so that
/// they are ready when the scene is built once the window is open; a picture asked for while it is
/// being drawn is waited for, and one never started is drawn when it is asked for.
/// </summary>
/// <remarks>Used from the main thread; only the drawing runs elsewhere (the drawings are pure).</remarks>
internal sealed class LauncherPictures(IReadOnlyDictionary<string, Func<Texture2D>> drawings)
{
    private readonly Dictionary<string, Task<Texture2D>> _drawing = new();

    /// <summary>Starts drawing every picture not started yet; returns this set.</summary>
    public LauncherPictures DrawAhead()
    {
        foreach (var (name, draw) in drawings)
            if (!_drawing.ContainsKey(name)) _drawing[name] = Task.Run(draw);
        return this;
    }

    /// <summary>The picture <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">The scene has no picture of that name.</exception>
    public Texture2D this[string name] =>
        _drawing.TryGetValue(name, out var started) ? started.GetAwaiter().GetResult() : (_drawing[name] = Task.FromResult(drawings[name]())).Result;
}
