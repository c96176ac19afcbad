using System.Diagnostics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;
using Ramwheel.Game;

namespace Ramwheel.Service.Tests.Fixtures;

/// <summary>
/// One launch of the game as far as the service clients see it: a scene with the saved state and the
/// three clients attached in the game manager's order, driven frame by frame from the test thread.
/// </summary>
public sealed class ClientScene : IDisposable
{
    private ClientScene(Scene scene, SaveManager save)
    {
        Scene = scene;
        Save = save;
    }

    public Scene Scene { get; }

    public SaveManager Save { get; }

    public AdServer? Ad { get; private set; }

    public GameServer? Game { get; private set; }

    public StatServer? Stat { get; private set; }

    /// <summary>
    /// Builds the scene (clients start in the first frame). <paramref name="clients"/> picks which of
    /// "Ad", "Game", "Stat" are attached.
    /// </summary>
    public static ClientScene Launch(string baseAddress, Preferences? preferences = null, bool statistics = false,
        string clients = "Ad,Game,Stat", Action<Settings>? configure = null)
    {
        ResetStatics();
        var settings = new Settings();
        settings.Set(ServiceSettings.ServiceUrl, baseAddress);
        settings.Set(ServiceSettings.ServiceRootCertificate, TestCertificates.AuthorityPemPath);
        settings.Set(ServiceSettings.StatisticsEnabled, statistics ? "true" : "false");
        configure?.Invoke(settings);
        var scene = new Scene(new SceneOptions { Preferences = preferences ?? Preferences.InMemory(), Settings = settings });
        var save = scene.CreateObject("SaveManager").AddComponent<SaveManager>();
        var launched = new ClientScene(scene, save);
        var manager = scene.CreateObject("GameManager");
        if (clients.Contains("Ad", StringComparison.Ordinal))
        {
            launched.Ad = manager.AddComponent<AdServer>();
        }

        if (clients.Contains("Game", StringComparison.Ordinal))
        {
            launched.Game = manager.AddComponent<GameServer>();
        }

        if (clients.Contains("Stat", StringComparison.Ordinal))
        {
            launched.Stat = manager.AddComponent<StatServer>();
        }

        return launched;
    }

    public static void ResetStatics()
    {
        GameServer.GetAlready = false;
        GameServer.TimeOut = false;
        StatServer.TimeOut = false;
        AdServer.TimeOut = false;
        AdServer.adConf = null;
        AdServer.adConfigGetAlready = false;
    }

    public void Frame(float seconds = 1f / 60) => FrameLoop.RunFrame(Scene, seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test after <paramref name="timeoutMs"/>.</summary>
    public void RunUntil(Func<bool> done, int timeoutMs = 4000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("the condition did not hold in time");
            }

            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until every exchange started so far has had its finish handler run.</summary>
    public void Settle(int timeoutMs = 4000)
    {
        Frame();
        RunUntil(() => Scene.Jobs.Pending == 0, timeoutMs);
        Frame();
    }

    public void Dispose() => Scene.Dispose();
}
