using Kelvora.Engine.Desktop.Text;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Serialization;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// A desktop window that presents the engine's render list and feeds keyboard and mouse into
/// the input state. One window can be open per process.
/// </summary>
/// <remarks>
/// Each frame the player calls <see cref="BeginFrame"/> (the window size reaches
/// <see cref="Screen"/>) and later <see cref="Render"/>, which draws what
/// <see cref="FrameSource"/> returns and waits for the target frame rate.
/// </remarks>
public sealed class DesktopWindow : IFrameBackend, IDisposable
{
    private static bool _open;
    private static bool _libraryFailed;

    private readonly TextureCache _textures = new();
    private readonly TextRenderer _text;
    private readonly FrameDrawer _drawer;
    private readonly Shaders _shaders;
    private readonly GpuRenderDevice _device;
    private readonly WindowInput _input;
    private readonly FramePacer _pacer;
    private RenderFrame? _lastFrame;
    private bool _disposed;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">A window is already open, or none can be opened (no display).</exception>
    public DesktopWindow(WindowOptions options)
    {
        if (_open) throw new InvalidOperationException("a desktop window is already open in this process");
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} must be positive");
        if (_libraryFailed) throw new InvalidOperationException("the window library failed to open a window earlier in this process and cannot be started again; start the program again");
        // The font files are found and read while the window library opens the window.
        var fonts = Task.Run(() => TextRenderer.ReadFonts(options.FontFiles));
        using (DisplayProbe.Hold display = DisplayProbe.Connect(DisplayProbe.Patience, out string? reason))
        {
            if (reason != null)
                throw new InvalidOperationException($"cannot open a window: {reason}; run in a desktop session or under xvfb-run -a, or run headless");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            // Its state after a failed start is not safe to start from again.
            _libraryFailed = true;
            throw new InvalidOperationException($"the window library could not open a {options.Width}x{options.Height} window; run in a desktop session or under xvfb-run -a, or run headless");
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(160, 120);
            // The window paces itself (see Render) so that it can poll input while it waits.
            Raylib.SetTargetFPS(0);
            _text = new TextRenderer(fonts.GetAwaiter().GetResult());
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        _open = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _pacer = new FramePacer(options.TargetFps > 0 ? 1.0 / options.TargetFps : 0, () => clock.Elapsed.TotalSeconds);
        _input = new WindowInput(options.MouseAsTouch);
        _shaders = new Shaders();
        if (!_shaders.Ready) Log.Warning("The window's mask and fill shaders did not compile: masks and fills are drawn plain");
        _drawer = new FrameDrawer(_textures, _text, _shaders);
        _device = new GpuRenderDevice(_drawer);
        // Render targets of the player the window opens for are drawn on the GPU while it is open.
        if (Player.Current != null) ServeCurrentPlayer();
    }

    /// <summary>Builds the frame to draw; null or returning null clears the window to black.</summary>
    public Func<RenderFrame?>? FrameSource { get; set; }

    /// <summary>The window's keyboard, mouse, wheel and typed text, for <see cref="Input.Source"/>.</summary>
    public IInputSource Input => _input;

    /// <summary>The user closed the window (or it was disposed); the player stops after the current frame.</summary>
    public bool CloseRequested => _disposed || Raylib.WindowShouldClose();

    /// <summary>Current client area in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>Current client area in pixels.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Milliseconds the last frame took to be drawn and presented: the window library's drawing and buffer swap with the draw list's walk, not the wait for the next frame.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>When the last frame was presented (its buffer swap returned), as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 before the first.</summary>
    public long LastPresentedTimestamp { get; private set; }

    /// <summary>Textures with a GPU copy right now.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Bytes the textures uploaded now take on the GPU (with a software driver, in this process's memory).</summary>
    public long UploadedTextureBytes => _textures.Bytes;

    /// <summary>Makes this window the backend, input source, render-target device and screen of <paramref name="player"/>, which becomes the current player.</summary>
    public void Attach(Player player)
    {
        player.MakeCurrent();
        player.Backend = this;
        Inputs.Input.Source = Input;
        ServeCurrentPlayer();
    }

    private void ServeCurrentPlayer()
    {
        Graphics.Device = _device;
        UpdateScreenSize();
    }

    /// <summary>Takes the window's current size (and scale) into <see cref="Screen"/> before the frame's scripts run.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        UpdateScreenSize();
    }

    /// <summary>Draws the frame from <see cref="FrameSource"/>, collects the input seen meanwhile and waits out the rest of the frame's time.</summary>
    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _lastFrame = FrameSource?.Invoke();
        long drawing = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        DrawLastFrame();
        _input.Collect();
        Raylib.EndDrawing();
        LastPresentedTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawing, LastPresentedTimestamp).TotalMilliseconds;
        WaitForNextFrame();
    }

    /// <summary>Waits until the next frame is due (see <see cref="FramePacer"/>), polling input about once a millisecond so that short clicks are seen.</summary>
    private void WaitForNextFrame() => _pacer.WaitForNextFrame(PollWhileWaiting);

    private void PollWhileWaiting()
    {
        Thread.Sleep(1);
        _input.Collect();
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Draws the last rendered frame again and reads it back: the picture has the window's size
    /// and row 0 at the bottom, fully opaque.
    /// </summary>
    public unsafe Rendering.Texture2D Capture()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginDrawing();
        DrawLastFrame();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        _input.Collect();
        Raylib.EndDrawing();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new Rendering.Texture2D(image.Width, image.Height) { Name = "screenshot" };
            var source = (byte*)image.Data;
            var pixels = picture.Pixels;
            for (int row = 0; row < image.Height; row++)
            {
                // The window library reads the top row first.
                int to = (image.Height - 1 - row) * image.Width;
                byte* from = source + row * image.Width * 4;
                for (int x = 0; x < image.Width; x++)
                    pixels[to + x] = new Color32(from[x * 4], from[x * 4 + 1], from[x * 4 + 2], 255);
            }
            picture.Apply();
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the last rendered frame again and writes every quad it hands to the window library,
    /// with their textures, into <paramref name="folder"/> (see <see cref="DrawListRecorder"/>).
    /// </summary>
    public void SaveDrawList(string folder)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var recorder = new DrawListRecorder();
        Raylib.BeginDrawing();
        _drawer.Recorder = recorder;
        try { DrawLastFrame(); }
        finally { _drawer.Recorder = null; }
        _input.Collect();
        Raylib.EndDrawing();
        recorder.Write(folder, Width, Height);
        Log.Debug($"Draw list written to {Path.GetFullPath(folder)}");
    }

    /// <summary>Writes the last rendered frame to <paramref name="path"/> as a PNG file (atomically).</summary>
    public void SaveScreenshot(string path)
    {
        var picture = Capture();
        AtomicFile.Write(path, picture.EncodeToPng());
        Log.Debug($"Screenshot written to {Path.GetFullPath(path)} ({picture.Width}x{picture.Height})");
    }

    private void DrawLastFrame()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_lastFrame != null) _drawer.Draw(_lastFrame, Width, Height);
    }

    private void UpdateScreenSize()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        float dpi = 96f * Raylib.GetWindowScaleDPI().X;
        if (width > 0 && height > 0 && (width != Screen.Width || height != Screen.Height || dpi != Screen.Dpi)) Screen.SetSize(width, height, dpi);
    }

    /// <summary>Frees the GPU resources and closes the window; drawing falls back to the software rasterizer. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Player.Current != null && Graphics.Device == _device) Graphics.Device = SoftwareRasterizer.Shared;
        _device.Dispose();
        _shaders.Dispose();
        _text.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}
