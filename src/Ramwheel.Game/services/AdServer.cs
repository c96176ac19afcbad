using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Downloads the ad configuration of the installed version once per run, stores it and logs it. No part
/// of the game reads it yet: the round settings keep their built-in values.
/// </summary>
public class AdServer : Component
{
    public const string Path = "/minigame/quarry";

    /// <summary>The ad configuration address; the base address of the settings followed by the path.</summary>
    public static string adUrl = ServiceSettings.DefaultBaseAddress + Path;

    /// <summary>True when the last reply had a non-empty bannerAd.</summary>
    public static bool adConfigGetAlready;

    /// <summary>Set when the exchange timed out or ended without a reply; never reset.</summary>
    public static bool TimeOut;

    /// <summary>The last readable reply, or null before it.</summary>
    public static AdConf? adConf;

    /// <summary>The game version sent with the request; the application's version once the client starts.</summary>
    public string Version = "1.0.0";

    private ServiceChannel? channel;

    protected override void OnStart()
    {
        Version = AppInfo.Version;
        adUrl = ServiceSettings.BaseAddress(Scene.Settings) + Path;
        var json = new CompactJson().Add("version", Version);
        Log.Info("s:" + json);
        GetAdConfPost(adUrl, json.ToBytes());
    }

    /// <summary>Posts <paramref name="bytes"/> to <paramref name="url"/> in the background; the reply comes to <see cref="OnFinishAdConfigDownload"/>.</summary>
    public void GetAdConfPost(string url, byte[] bytes)
    {
        channel ??= ServiceChannel.For(Scene.Settings);
        channel.Post(Scene.Jobs, ServiceClientName.AdConfig, url, bytes, null, static () => TimeOut = true, OnFinishAdConfigDownload);
    }

    /// <summary>The finish handler, on the main thread.</summary>
    public void OnFinishAdConfigDownload(ServiceExchange task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.dataStream == null)
        {
            Log.Info("AdConfig download fail!");
            TimeOut = true;
            return;
        }

        var text = task.ReadText();
        Log.Info("AdConfig data:" + text);
        if (!ServiceReply.TryRead<AdConf>(text, out var conf, out var error))
        {
            Log.Error("AdConf reply unreadable: " + error);
            return;
        }

        adConf = conf;
        Log.Info("adConf bannerAd:" + conf!.bannerAd);
        Log.Info("adConf screenAd:" + conf.screenAd);
        adConfigGetAlready = !string.IsNullOrEmpty(conf.bannerAd);
    }
}
