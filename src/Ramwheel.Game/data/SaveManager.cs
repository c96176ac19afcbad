using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The player's lasting state. Loaded from the scene's preferences when the component is created;
/// every change goes through a save operation that updates the field and writes its preference at
/// once. Other code reads the fields through <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>Arena indexes from this value on are reset to the first arena when loaded.</summary>
    public const int SceneCount = 14;

    public int playerSkin = 1;
    public int playerLevel = 1;
    public string playerName = "";
    public bool disableShake;
    public int scenesIndex;
    public int killCount;
    public string uid = "";
    public string loginTime = "";
    public int gameModeNormalCount;

    /// <summary>Proxy ("host:port") for statistics requests, set from the debug panel; never stored.</summary>
    public string debugProxyAddress = "";

    private Preferences _preferences = null!;

    /// <summary>The one instance, set when the component is created.</summary>
    public static SaveManager Instance { get; private set; } = null!;

    protected override void OnCreate()
    {
        Instance = this;
        _preferences = Scene.Preferences;
        var prefs = _preferences;
        playerSkin = prefs.GetInt("palyerCarSkin", playerSkin);
        playerLevel = prefs.GetInt("playerCarLevel", playerLevel);
        if (playerLevel < 1)
        {
            // No level below the first exists; a stored 0 or less would leave the lobby without a level row.
            Log.Warning($"Saved player level {playerLevel} is below 1; level 1 is used");
            playerLevel = 1;
        }

        playerName = prefs.GetString("playerName", StrUtil.GetText("UI_PLAYER_NAME"));
        disableShake = prefs.GetInt("disableShake", disableShake ? 1 : 0) == 1;
        scenesIndex = prefs.GetInt("scenesIndex", scenesIndex);
        if (scenesIndex >= SceneCount || scenesIndex < 0)
        {
            scenesIndex = 0;
        }

        killCount = prefs.GetInt("killCount", killCount);
        loginTime = prefs.GetString("loginTime", loginTime);
        if (string.IsNullOrEmpty(loginTime))
        {
            SaveLoginTime();
            loginTime = prefs.GetString("loginTime", loginTime);
        }

        uid = prefs.GetString("uid", uid);
        gameModeNormalCount = prefs.GetInt("gameModeNormalCount", gameModeNormalCount);
    }

    public void SavePlayerSkin(int value)
    {
        playerSkin = value;
        _preferences.SetInt("palyerCarSkin", value);
    }

    public void SavePlayerLevel(int value)
    {
        playerLevel = value;
        _preferences.SetInt("playerCarLevel", value);
    }

    public void SavePlayerName(string value)
    {
        playerName = value ?? "";
        _preferences.SetString("playerName", playerName);
    }

    public void SaveShake(bool value)
    {
        disableShake = value;
        _preferences.SetInt("disableShake", value ? 1 : 0);
    }

    public void SaveScenesIndex(int value)
    {
        scenesIndex = value;
        _preferences.SetInt("scenesIndex", value);
    }

    /// <summary>Adds <paramref name="value"/> knock-outs to the saved total.</summary>
    public void SaveKillCount(int value)
    {
        killCount += value;
        _preferences.SetInt("killCount", killCount);
    }

    public void SaveUid(string value)
    {
        uid = value ?? "";
        _preferences.SetString("uid", uid);
    }

    public void SaveGameModeNormalCountIncrease()
    {
        gameModeNormalCount++;
        _preferences.SetInt("gameModeNormalCount", gameModeNormalCount);
    }

    /// <summary>Stores the current local date and time as the first-launch time; the field is left as it is.</summary>
    public void SaveLoginTime() =>
        _preferences.SetString("loginTime", DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
}
