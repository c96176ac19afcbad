using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The account client: registers the installation when it has no user id yet, logs in with the saved
/// id otherwise, and keeps the last reply (its sync value feeds the statistics heartbeat). Nothing in
/// play waits for it; a failure is only logged.
/// </summary>
public class GameServer : Component
{
    public const string Path = "/quarry/android/game";

    /// <summary>The account address; the base address of the settings followed by the account path.</summary>
    public static string gameUrl = ServiceSettings.DefaultBaseAddress + Path;

    /// <summary>True after a reply whose act is not 0, false after one whose act is 0.</summary>
    public static bool GetAlready;

    /// <summary>Set when an exchange of this client timed out; never reset.</summary>
    public static bool TimeOut;

    /// <summary>The client, set when it is created.</summary>
    public static GameServer? Instance { get; private set; }

    /// <summary>The last readable reply, or null before the first.</summary>
    public GameModel? gameModel;

    private ServiceChannel? channel;

    protected override void OnCreate() => Instance = this;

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
        gameUrl = ServiceSettings.BaseAddress(Scene.Settings) + Path;
        if (string.IsNullOrEmpty(SaveManager.Instance.uid))
        {
            Reg();
        }
        else
        {
            Login();
        }
    }

    /// <summary>Asks the service for a new user id.</summary>
    public void Reg()
    {
        var json = new CompactJson().Add("act", 1);
        Log.Info(json.ToString());
        DoPost(gameUrl, json.ToBytes());
    }

    /// <summary>Logs in with the saved user id.</summary>
    public void Login()
    {
        var json = new CompactJson().Add("act", 2).Add("uid", SaveManager.Instance.uid);
        Log.Info(json.ToString());
        DoPost(gameUrl, json.ToBytes());
    }

    /// <summary>Posts <paramref name="bytes"/> to <paramref name="url"/> in the background; the reply comes to <see cref="OnFinishAdConfigDownload"/>.</summary>
    public void DoPost(string url, byte[] bytes)
    {
        channel ??= ServiceChannel.For(Scene.Settings);
        channel.Post(Scene.Jobs, ServiceClientName.Game, url, bytes, null, static () => TimeOut = true, OnFinishAdConfigDownload);
    }

    /// <summary>The finish handler of every exchange of this client, on the main thread.</summary>
    public void OnFinishAdConfigDownload(ServiceExchange task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.dataStream == null)
        {
            Log.Info("GameServer download fail!");
            return;
        }

        var text = task.ReadText();
        Log.Info("GameModel data:" + text);
        if (!ServiceReply.TryRead<GameModel>(text, out var model, out var error))
        {
            Log.Error("GameModel reply unreadable: " + error);
            return;
        }

        if (model!.act == 1 && string.IsNullOrEmpty(model.uid))
        {
            // Saving an empty id would send the next statistics event straight into another registration.
            Log.Error("GameModel registration reply carries no uid; nothing saved");
            return;
        }

        gameModel = model;
        Log.Info("act:" + model.act + " uid:" + model.uid + " sync:" + model.sync);
        switch (model.act)
        {
            case 0:
                GetAlready = false;
                break;
            case 2:
                GetAlready = true;
                StatServer.Instance?.GameLogin();
                break;
            case 1:
                GetAlready = true;
                SaveManager.Instance.SaveUid(model.uid!);
                StatServer.Instance?.GameReg();
                break;
            default:
                GetAlready = true;
                Log.Error("game act error:" + model.act);
                break;
        }
    }
}
