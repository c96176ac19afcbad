using System.Globalization;
using System.Text;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Reports game events to the service as one-line, comma-separated statistics records and runs a
/// heartbeat with the sync value of the last account reply. Sending is governed by a switch that is off
/// unless the "statisticsEnabled" setting turns it on; with it off nothing is posted, but an event that
/// needs a user id still starts a registration when there is none.
/// </summary>
public class StatServer : Component
{
    public const string Path = "/quarry/android/log";

    /// <summary>The statistics address; the base address of the settings followed by the path.</summary>
    public static string url = ServiceSettings.DefaultBaseAddress + Path;

    /// <summary>Set when an exchange of this client timed out; never reset.</summary>
    public static bool TimeOut;

    /// <summary>The client, set when it is created.</summary>
    public static StatServer? Instance { get; private set; }

    /// <summary>Seconds before the first heartbeat; counts down every frame.</summary>
    public float heartBeatStartTime = 2.0f;

    /// <summary>Seconds between heartbeats.</summary>
    public float heartBeatRateTime = 10.0f;

    /// <summary>Seconds left to the next heartbeat.</summary>
    public float heartBeatTimer;

    private bool switchStat;
    private ServiceChannel? channel;

    protected override void OnCreate()
    {
        Instance = this;
        switchStat = Scene.Settings.GetBool(ServiceSettings.StatisticsEnabled, false);
    }

    // A destroyed client (its scene gone) must not be reached through the static any more.
    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        url = ServiceSettings.BaseAddress(Scene.Settings) + Path;
        GameStart();
    }

    protected override void OnUpdate()
    {
        if (!switchStat)
        {
            return;
        }

        heartBeatStartTime -= Time.DeltaTime;
        if (heartBeatStartTime > 0)
        {
            return;
        }

        heartBeatTimer -= Time.DeltaTime;
        if (heartBeatTimer <= 0)
        {
            heartBeatTimer = heartBeatRateTime;
            GameSync();
        }
    }

    public void GameStart() => Send("Start");

    public void GameReg() => SendWithId("Reg");

    public void GameLogin() => SendWithId("Login");

    /// <summary>Reports the sync value of the last account reply, when there is one.</summary>
    public void GameSync()
    {
        var sync = GameServer.Instance?.gameModel?.sync;
        if (!string.IsNullOrEmpty(sync))
        {
            Send("Sync", sync);
        }
    }

    public void BeginGame(int mode) => SendWithId("BeginGame", Number(mode));

    public void EndGame(int mode, int rank) => SendWithId("EndGame", Number(mode), Number(rank));

    public void ContinueGame(int mode) => SendWithId("ContinueGame", Number(mode));

    public void AdVideo(int videoSource) => SendWithId("AdVideo", Number(videoSource));

    public void AdVideoSucc(int videoSource) => SendWithId("AdVideoSucc", Number(videoSource));

    public void AdInsertShow() => SendWithId("AdInsertShow");

    public void AdInsertShowSucc() => SendWithId("AdInsertShowSucc");

    public void AdInsertLoad() => SendWithId("AdInsertLoad");

    public void AdInsertLoadSucc() => SendWithId("AdInsertLoadSucc");

    public void AdInsertLoadFailed() => SendWithId("AdInsertLoadFailed");

    public void AdInsertCD() => SendWithId("AdInsertCD");

    public void AdInsertNone() => SendWithId("AdInsertNone");

    /// <summary>Reports the player's name, Base64 of its UTF-8 bytes so that no comma or control character reaches the line.</summary>
    public void NickName(string nickName) =>
        SendWithId("NickName", Convert.ToBase64String(Encoding.UTF8.GetBytes(nickName ?? "")));

    private void SendWithId(string logName, string extend1 = "", string extend2 = "")
    {
        if (string.IsNullOrEmpty(SaveManager.Instance.uid))
        {
            // No account yet: the event is dropped and a registration goes out instead.
            if (GameServer.Instance != null)
            {
                GameServer.Instance.Reg();
            }
            else
            {
                Log.Error("StatServer " + logName + " dropped: no account and no GameServer to register");
            }

            return;
        }

        Send(logName, extend1, extend2);
    }

    private void Send(string logName, string extend1 = "", string extend2 = "") =>
        StatHttpPost(url, GetCommonLog(logName, SaveManager.Instance.uid, extend1, extend2));

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string GetCommonColumn(string uid) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7},{8},{9}",
            AppInfo.Version, "1", "1", "0", "0", uid, "0", SaveManager.Instance.playerLevel, "", "");

    private static string GetCommonLog(string logName, string uid, string extend1 = "", string extend2 = "", string extend3 = "",
        string extend4 = "", string extend5 = "", string extend6 = "", string extend7 = "", string extend8 = "", string extend9 = "") =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7},{8},{9},{10}",
            logName, GetCommonColumn(uid), extend1, extend2, extend3, extend4, extend5, extend6, extend7, extend8, extend9);

    private void StatHttpPost(string url, string log)
    {
        if (!switchStat)
        {
            return;
        }

        Log.Info(log);
        var proxy = SaveManager.Instance.debugProxyAddress;
        if (string.IsNullOrEmpty(proxy))
        {
            proxy = Scene.Settings.GetString(ServiceSettings.StatisticsProxy, "").Trim();
        }

        channel ??= ServiceChannel.For(Scene.Settings);
        channel.Post(Scene.Jobs, ServiceClientName.Stat, url, new CompactJson().Add("log", log).ToBytes(),
            proxy.Length > 0 ? proxy : null, static () => TimeOut = true, OnFinishAdConfigDownload);
    }

    /// <summary>The finish handler: replies are not read; a failed exchange is logged.</summary>
    public void OnFinishAdConfigDownload(ServiceExchange task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.dataStream == null)
        {
            Log.Info("StatServer download fail!");
        }
    }
}
