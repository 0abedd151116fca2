using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>How the desktop window is opened. Sizes and positions are in window pixels.</summary>
public sealed class RaylibOptions
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultBoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Chinese and Japanese (fonts-droid-fallback), Korean (fonts-nanum), then emoji and symbols in outline (fonts-symbola).</summary>
    public static readonly IReadOnlyList<string> DefaultFallbackFontPaths = new[]
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
    };

    public string title { get; set; } = "Zumbix";
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    /// <summary>Top-left corner on the desktop; negative keeps the system's placement (centred).</summary>
    public int x { get; set; } = -1;
    public int y { get; set; } = -1;
    public int minWidth { get; set; } = 270;
    public int minHeight { get; set; } = 480;
    public bool resizable { get; set; } = true;
    /// <summary>Asks for 4x multisampling, which smooths the edges of shapes.</summary>
    public bool msaa { get; set; } = true;
    public bool vsync { get; set; } = true;
    /// <summary>Frames per second <see cref="RaylibBackend.WaitForNextFrame"/> paces to; 0 does not wait.</summary>
    public int targetFps { get; set; } = 60;
    public bool fullscreen { get; set; }
    /// <summary>Opens the sound device; false gives a silent device.</summary>
    public bool audio { get; set; } = true;
    public string fontPath { get; set; } = DefaultFontPath;
    /// <summary>Bold face, loaded the first time bold text is drawn; null or empty: bold draws regular.</summary>
    public string? boldFontPath { get; set; } = DefaultBoldFontPath;
    /// <summary>Faces for the characters the main face lacks, tried in order; a missing file is skipped.</summary>
    public IReadOnlyList<string> fallbackFontPaths { get; set; } = DefaultFallbackFontPaths;
}

/// <summary>
/// The desktop backend: a native window drawn with Raylib, mouse and keyboard input and the sound
/// device. Everything must be used from the thread that created it (the frame thread).
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly IAudioDevice audio;
    private readonly RaylibAudioDevice? realAudio;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private readonly double framePeriod;
    private double frameStartedAt;
    private bool disposed;

    /// <summary>Opens the window, loads the font (failing with its path when it cannot) and opens the sound device.</summary>
    public RaylibBackend(RaylibOptions? options = null)
    {
        options ??= new RaylibOptions();
        if (options.width <= 0 || options.height <= 0) throw new ArgumentException("The window needs a positive size.");
        RaylibLog.Install();
        // the font is read and rasterised on a worker while the window opens
        var fontPreload = RaylibFonts.Preload(options.fontPath);

        // no high-DPI flag: mouse positions and drawing then share one pixel grid
        ConfigFlags flags = 0;
        if (options.resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.width, options.height, options.title);
        if (!RL.IsWindowReady())
        {
            RaylibFonts.Discard(fontPreload);
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }
        // Escape belongs to the game (close a panel, go back), never to closing the window
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        if (options.minWidth > 0 && options.minHeight > 0) RL.SetWindowMinSize(options.minWidth, options.minHeight);

        window = new RaylibWindow();
        var fontsHandedOver = false;
        try
        {
            if (options.x >= 0 && options.y >= 0) window.PlaceIfVisible(options.x, options.y);
            fontsHandedOver = true;
            renderer = new RaylibRenderer(options.fontPath, options.boldFontPath, fontPreload, options.fallbackFontPaths);
        }
        catch
        {
            if (!fontsHandedOver) RaylibFonts.Discard(fontPreload);
            RL.CloseWindow();
            throw;
        }
        if (options.fullscreen) window.ToggleFullscreen();
        input = new RaylibInput();
        if (options.audio)
        {
            realAudio = new RaylibAudioDevice();
            audio = realAudio;
        }
        else audio = new SilentAudio();
        framePeriod = options.targetFps > 0 ? 1.0 / options.targetFps : 0;
    }

    public IWindow Window => window;
    public IRenderer Renderer => renderer;
    public IInputSource Input => input;
    public IAudioDevice Audio => audio;
    /// <summary>The window with its desktop placement (position, size, fullscreen).</summary>
    public RaylibWindow RaylibWindow => window;
    public RaylibRenderer RaylibRenderer => renderer;

    /// <summary>Top-left corner of the window on the desktop.</summary>
    public (int x, int y) Position { get => window.Position; set => window.Position = value; }
    /// <summary>Size of the window's drawing area.</summary>
    public (int width, int height) Size { get => window.Size; set => window.Size = value; }
    /// <summary>Where the window sits when not fullscreen: what to keep between runs.</summary>
    public (int x, int y, int width, int height) WindowBounds => window.WindowedBounds;

    /// <summary>
    /// Shows the frame the host has just finished. Screenshots asked for during the frame are taken
    /// before this (they read the back buffer), so call it after the host's step, not inside it.
    /// </summary>
    public void Present() => renderer.Present();

    /// <summary>
    /// Presents the finished frame if that has not been done, then waits until the next frame is due at the target rate. With vsync the swap already waits,
    /// so this returns at once unless the display runs faster than the target.
    /// </summary>
    public void WaitForNextFrame()
    {
        renderer.Present();
        if (framePeriod <= 0) return;
        var now = pace.Elapsed.TotalSeconds;
        var due = frameStartedAt + framePeriod;
        if (due <= now)
        {
            frameStartedAt = now; // late: start at once, and do not rush later frames to catch up
            return;
        }
        // sleep the bulk, spin the last millisecond: Sleep alone overshoots by a millisecond or more
        var wait = due - now;
        if (wait > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0012));
        while (pace.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
        frameStartedAt = due;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        realAudio?.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
    }
}
