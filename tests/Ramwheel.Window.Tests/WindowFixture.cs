using System.Collections.Concurrent;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Window;

namespace Ramwheel.Window.Tests;

/// <summary>
/// One real window on the demo arena for the whole suite. raylib allows one window per process and
/// wants every call on the thread that opened it, so the window lives on its own thread and tests
/// hand it work through <see cref="Run{T}"/>. Without a display it stays closed and says why.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private GameWindow? _window;

    public WindowFixture()
    {
        OutputFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(OutputFolder);
        if (DisplayProbe.Problem() is { } problem)
        {
            SkipReason = problem;
            _thread = new Thread(() => { });
            return;
        }

        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
        try
        {
            Run(() =>
            {
                var settings = new Settings();
                settings.Set("vsync", "false", "test");
                settings.Set("targetFrameRate", "0", "test");
                _window = new GameWindow(settings, () => ArenaDemoScene.Create(new SceneOptions { Seed = 7 }));
                return 0;
            });
        }
        catch (Exception e)
        {
            SkipReason = $"The window could not be opened: {e.Message}";
        }
    }

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public string? SkipReason { get; }

    public string OutputFolder { get; }

    internal GameWindow Window => _window ?? throw new InvalidOperationException(SkipReason ?? "The window is not open");

    /// <summary>Runs <paramref name="work"/> on the window's thread and returns its result.</summary>
    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("The window thread did not answer within a minute");
        }

        if (error != null)
        {
            throw new InvalidOperationException("Window work failed", error);
        }

        return result;
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }
    }

    public void Dispose()
    {
        if (_window != null)
        {
            Run(() =>
            {
                _window.Dispose();
                return 0;
            });
        }

        _work.CompleteAdding();
        if (_thread.IsAlive)
        {
            _thread.Join(TimeSpan.FromSeconds(10));
        }

        _work.Dispose();
    }
}
