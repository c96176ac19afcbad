using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.UI;
using Ramwheel.Game;
using Ramwheel.Hosting;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ramwheel.Window;

/// <summary>
/// The native window around one scene: it feeds raw input to the scene's UI, runs the engine's frame
/// loop, draws the scene and its UI, toggles full screen (F11, Alt+Enter) and pauses on Escape
/// (time scale 0 under a small overlay). raylib allows one window per process, on the thread that
/// opened it; every member must be called on that thread.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    private const float MaxFrameTime = 0.25f;
    private static readonly string PausedText = "Paused";
    private static readonly string ResumeText = "Press Esc to resume";
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures = new();
    private readonly SceneRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly Action<Scene> _render;
    private RenderTexture2D _capture;
    private bool _capturing;
    private bool _presented;
    private float _timeScaleBeforePause = 1f;
    private bool _disposed;

    private readonly RaylibSoundDevice? _sound;

    public GameWindow(Settings settings, Func<Scene> createScene, bool visible = true)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(createScene);
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (settings.GetBool(SettingKeys.VSync, true))
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (!visible)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Opening the window keeps this thread busy for a few hundred milliseconds (the driver sets up its
        // context and compiles its own shaders), so what needs no window is made on worker threads
        // meanwhile: the fonts are rasterised, the audio output is opened, and the scene is built and
        // started (its objects' start steps, the lobby's set-up among them, run with the sound device in
        // place, as the first frame would run them). The scene touches nothing of the window before its
        // first frame, and the audio output is raylib's own, apart from the window's state.
        var fonts = FontLibrary.Prepare(GameResources.BuiltInTexts);
        var sound = Task.Run(RaylibSoundDevice.TryOpen);
        var built = Task.Run(createScene);

        // Started once both are ready, without holding a worker thread while it waits for either.
        var scene = Task.WhenAll(built, sound).ContinueWith(_ => StartScene(built, sound), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Clamp(settings.GetInt(SettingKeys.WindowWidth, 1280), 64, 16384), Math.Clamp(settings.GetInt(SettingKeys.WindowHeight, 720), 64, 16384), "Ramwheel");

        // The window's connection keeps the GL driver loaded now; the probe's is no longer needed.
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            FontLibrary.Discard(fonts);
            Abandon(scene, sound);
            throw new InvalidOperationException("The window could not be opened (no display?)");
        }

        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        _fonts = new FontLibrary(fonts);
        _renderer = new SceneRenderer(_fonts, _textures);
        _ui = new UIRenderer(_fonts, _textures);
        _render = Render;
        _sound = sound.GetAwaiter().GetResult();
        try
        {
            Scene = scene.GetAwaiter().GetResult();
        }
        catch
        {
            _renderer.Dispose();
            _fonts.Dispose();
            DisposeSound();
            Raylib.CloseWindow();
            throw;
        }

        Ui = UISystem.Install(Scene);
        Ui.TextMeasurer = _fonts;
        Ui.Clipboard = Input;
        Ui.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var fps = settings.GetInt(SettingKeys.TargetFrameRate, Scene.Time.TargetFrameRate);
        Raylib.SetTargetFPS(Math.Max(0, fps));
        if (settings.GetBool(SettingKeys.Fullscreen, false))
        {
            ToggleFullscreen();
        }

        Log.Info($"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {Rlgl.GetVersion()}");
    }

    public Scene Scene { get; }

    public UISystem Ui { get; }

    public RaylibInput Input { get; } = new();

    public bool Paused { get; private set; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>Mesh renderers drawn by the last frame.</summary>
    public int DrawnMeshes => _renderer.DrawnMeshes;

    /// <summary>Particle systems, trails and sprites drawn by the last frame.</summary>
    public int DrawnEffects => _renderer.DrawnEffects;

    /// <summary>Runs one frame: input, the frame loop on <paramref name="frameTime"/> seconds (real time when null), drawing.</summary>
    public void Frame(float? frameTime = null)
    {
        if (_presented)
        {
            _fonts.UploadDeferred();
        }

        Input.Poll(Ui, Paused);
        if (Input.FullscreenPressed)
        {
            ToggleFullscreen();
        }

        if (Input.EscapePressed)
        {
            SetPaused(!Paused);
        }

        Ui.ScreenSize = new Vector2(Width, Height);
        var dt = frameTime ?? MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
        FrameLoop.RunFrame(Scene, dt, _render);
    }

    /// <summary>Pauses (time scale 0, the overlay shown) or resumes with the time scale from before.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused)
        {
            return;
        }

        Paused = paused;
        if (paused)
        {
            _timeScaleBeforePause = Scene.Time.TimeScale;
            Scene.Time.TimeScale = 0;
        }
        else
        {
            Scene.Time.TimeScale = _timeScaleBeforePause;
        }
    }

    /// <summary>Runs one frame drawn into an off-screen texture as well as the window, and returns that picture (upright, RGBA). Unload it after use.</summary>
    public Image CaptureFrame(float? frameTime = null)
    {
        var w = Width;
        var h = Height;
        if (_capture.Texture.Width != w || _capture.Texture.Height != h)
        {
            if (_capture.Id != 0)
            {
                Raylib.UnloadRenderTexture(_capture);
            }

            _capture = Raylib.LoadRenderTexture(w, h);
        }

        _capturing = true;
        try
        {
            Frame(frameTime);
        }
        finally
        {
            _capturing = false;
        }

        var image = Raylib.LoadImageFromTexture(_capture.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);

        // Blending see-through UI into the texture also lowers its alpha; the window itself is opaque.
        unsafe
        {
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }

        return image;
    }

    /// <summary>Runs one frame and writes it to <paramref name="path"/> as a PNG; false (with a log line) when it cannot be written.</summary>
    public bool SaveScreenshot(string path, float? frameTime = null) => SaveScreenshotAsync(path, frameTime).GetAwaiter().GetResult();

    /// <summary>
    /// Runs one frame and writes it to <paramref name="path"/> as a PNG on a worker thread, so the window
    /// can go on (or close) while the picture is encoded; the task's result is false (with a log line)
    /// when it cannot be written.
    /// </summary>
    public Task<bool> SaveScreenshotAsync(string path, float? frameTime = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var image = CaptureFrame(frameTime);
        return Task.Run(() => WritePng(image, path));
    }

    /// <summary>Writes a captured picture as a PNG and unloads it. Needs no window: the encoder works on the picture alone.</summary>
    private static bool WritePng(Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                PngWriter.Write(path, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            }
            else if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot could not be written to {path}");
                return false;
            }

            Log.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path} ({e.Message})");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Render(Scene scene)
    {
        if (_capturing)
        {
            // The frame is drawn once, into the capture, and the window shows a copy of it: drawing the
            // scene a second time for the window would double the frame's cost (and, on a software
            // renderer, compile every program a second time for the window's multisampled buffer).
            Raylib.BeginTextureMode(_capture);
            DrawFrame(scene, _capture.Texture.Width, _capture.Texture.Height);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            ShowCapture();
            Raylib.EndDrawing();
            Presented();
            return;
        }

        Raylib.BeginDrawing();
        DrawFrame(scene, Width, Height);
        Raylib.EndDrawing();
        Presented();
    }

    /// <summary>
    /// After the first frame is on screen, and only when RAMWHEEL_BENCH_FIRST_FRAME is "1", prints
    /// "first-frame" and the wall clock in ticks: the benchmark times start-up to this line, apart from
    /// what the process does after it (writing a screenshot, closing).
    /// </summary>
    private void Presented()
    {
        if (_presented)
        {
            return;
        }

        _presented = true;
        if (Environment.GetEnvironmentVariable("RAMWHEEL_BENCH_FIRST_FRAME") == "1")
        {
            Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first-frame {DateTime.UtcNow.Ticks}"));
            Console.Out.Flush();
        }
    }

    /// <summary>Copies the capture onto the window as it is: blending it would darken what see-through UI left less than opaque.</summary>
    private void ShowCapture()
    {
        var texture = _capture.Texture;
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);

        // Render textures are stored bottom up.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
    }

    private void DrawFrame(Scene scene, int width, int height)
    {
        _renderer.Draw(scene, width, height);
        Ui.ScreenSize = new Vector2(width, height);
        Ui.Layout();
        _ui.Draw(Ui, scene.Time.UnscaledTime);
        if (Paused)
        {
            DrawPauseOverlay(width, height);
        }
    }

    private void DrawPauseOverlay(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 16, 28, 150));
        var size = MathF.Max(28, height * 0.08f);
        var titleWidth = _fonts.Measure(PausedText, Engine.UI.Text.BoldFont, size);
        var center = new Vector2(width * 0.5f, height * 0.45f);
        _fonts.DrawOutlined(PausedText, Engine.UI.Text.BoldFont, new Vector2(center.X - (titleWidth * 0.5f), center.Y - size), size, Color.White, new Color(0, 0, 0, 160), 2);
        var small = size * 0.4f;
        var hintWidth = _fonts.Measure(ResumeText, Engine.UI.Text.DefaultFont, small);
        _fonts.Draw(ResumeText, Engine.UI.Text.DefaultFont, new Vector2(center.X - (hintWidth * 0.5f), center.Y + (size * 0.3f)), small, new Color(220, 228, 240, 255));
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }

        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(1280, 720);
        }
    }

    /// <summary>Runs the start steps of the built scene, with the sound device the game plays on set first; rethrows what building it threw.</summary>
    private static Scene StartScene(Task<Scene> built, Task<RaylibSoundDevice?> sound)
    {
        var scene = built.GetAwaiter().GetResult();
        try
        {
            SoundManager.device = sound.GetAwaiter().GetResult();
            FrameLoop.RunStartSteps(scene);
            return scene;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    private void DisposeSound()
    {
        if (_sound != null)
        {
            SoundManager.device = null;
            _sound.Dispose();
        }
    }

    /// <summary>Waits for the work started for a window that did not open, and releases what it made.</summary>
    private static void Abandon(Task<Scene> scene, Task<RaylibSoundDevice?> sound)
    {
        try
        {
            scene.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Building the scene of a window that did not open");
        }

        SoundManager.device = null;
        sound.GetAwaiter().GetResult()?.Dispose();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Scene.Dispose();
        if (_capture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_capture);
        }

        _renderer.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        DisposeSound();
        Raylib.CloseWindow();
    }
}
