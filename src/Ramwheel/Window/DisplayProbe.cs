using System.Runtime.InteropServices;

namespace Ramwheel.Window;

/// <summary>
/// Checks that a display can be opened before raylib tries: raylib 5.5 carries on after GLFW fails
/// to start and then crashes the process, which would take the log and the preferences with it.
/// </summary>
internal static unsafe class DisplayProbe
{
    private static Task<string?>? _started;

    /// <summary>
    /// Starts the check on a worker thread, for a run that is about to open a window: it loads the X
    /// library and talks to the display server while the caller reads its settings. The next
    /// <see cref="Problem"/> waits for it.
    /// </summary>
    public static void Start()
    {
        if (Volatile.Read(ref _started) == null)
        {
            Interlocked.CompareExchange(ref _started, Task.Run(Check), null);
        }
    }

    /// <summary>Null when a window can be opened, else why not: the answer of the check <see cref="Start"/> began, else a fresh one.</summary>
    public static string? Problem()
    {
        var started = Interlocked.Exchange(ref _started, null);
        return started != null ? started.GetAwaiter().GetResult() : Check();
    }

    private static string? Check()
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

            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
