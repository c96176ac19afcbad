using System.Runtime.InteropServices;

namespace Ramwheel.Window;

/// <summary>
/// Checks that a display can be opened before raylib tries: raylib 5.5 carries on after GLFW fails
/// to start and then crashes the process, which would take the log and the preferences with it.
/// A check started for a run about to open a window also loads the display's GL driver on its worker
/// thread (see <see cref="Start"/>), the longest single step of opening the window.
/// </summary>
internal static unsafe class DisplayProbe
{
    private static Task<string?>? _started;

    /// <summary>The connection the started check loaded the GL driver through, kept open until <see cref="Release"/>.</summary>
    private static nint _held;
    private static nint _closeDisplay;

    /// <summary>
    /// Starts the check on a thread of its own, for a run that is about to open a window, while the
    /// caller parses its command line and reads its settings (a thread of its own: the thread pool's
    /// first use would hold it back by some 5 ms). When the display opens, the check goes on to ask it
    /// for its GL configurations, which loads the GL driver (for a software renderer, its compiler too:
    /// some 40 ms) and sets it up for the display; the window's own start then finds it loaded. The
    /// connection stays open, so the driver stays loaded, until <see cref="Release"/>. The next
    /// <see cref="Problem"/> waits for the whole of it: the window's start and the driver's never run
    /// side by side.
    /// </summary>
    public static void Start()
    {
        if (Volatile.Read(ref _started) != null)
        {
            return;
        }

        var result = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref _started, result.Task, null) == null)
        {
            new Thread(() => Probe(result)) { IsBackground = true, Name = "Display check" }.Start();
        }
    }

    private static void Probe(TaskCompletionSource<string?> result)
    {
        try
        {
            result.SetResult(Check(loadDriver: true));
        }
        catch (Exception e)
        {
            result.SetException(e);
        }
    }

    /// <summary>Null when a window can be opened, else why not: the answer of the check <see cref="Start"/> began, else a fresh one.</summary>
    public static string? Problem()
    {
        var started = Interlocked.Exchange(ref _started, null);
        return started != null ? started.GetAwaiter().GetResult() : Check(loadDriver: false);
    }

    /// <summary>
    /// Closes the connection a started check kept open, waiting for that check first; call once the
    /// window is open (its own connection keeps the driver loaded) or when the run opens none.
    /// Nothing to do when no check was started.
    /// </summary>
    public static void Release()
    {
        var started = Interlocked.Exchange(ref _started, null);
        started?.GetAwaiter().GetResult();
        var display = Interlocked.Exchange(ref _held, 0);
        if (display != 0)
        {
            ((delegate* unmanaged<nint, int>)_closeDisplay)(display);
        }
    }

    private static string? Check(bool loadDriver)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display to open the window on (DISPLAY is not set); use --headless, or run under xvfb-run"
                : null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return null;
        }

        var keep = false;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            {
                return null;
            }

            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0)
            {
                return $"The display {x11} cannot be opened; use --headless, or run under xvfb-run";
            }

            if (loadDriver && LoadDriver(library, display))
            {
                // Closing the connection would unload the driver again; the library stays loaded with it.
                _closeDisplay = close;
                Volatile.Write(ref _held, display);
                keep = true;
                return null;
            }

            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        finally
        {
            if (!keep)
            {
                NativeLibrary.Free(library);
            }
        }
    }

    /// <summary>
    /// Asks the display for the GL configurations of its default screen through the GL vendor library
    /// the window will use, which loads the display's driver and sets it up for that screen; false when
    /// there is no such library (the window's start then meets the failure itself).
    /// </summary>
    private static bool LoadDriver(nint x11, nint display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
        {
            return false;
        }

        if ((!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
            || !NativeLibrary.TryGetExport(glx, "glXGetFBConfigs", out var getConfigs))
        {
            return false;
        }

        int count;
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var configs = ((delegate* unmanaged<nint, int, int*, nint>)getConfigs)(display, screen, &count);
        if (configs != 0)
        {
            ((delegate* unmanaged<nint, int>)free)(configs);
        }

        return true;
    }
}
