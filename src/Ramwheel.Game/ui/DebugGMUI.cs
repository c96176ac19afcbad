/*
 * Lets a tester change saved state from inside the running game. OpenDebug fills the fields from
 * SaveManager, and each action hides the list again before or after doing its work. The two number
 * actions go through ReadNumber, then save and call GameManager.DebugReload, so the new value is
 * stored before the round loop restarts.
 */
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The test panel: its opening control shows and hides a list of items that change the saved arena
/// index or player level (and restart the round loop), win the running round at once, delete all
/// saved data, or route the statistics requests through a proxy.
/// </summary>
public sealed class DebugGMUI : Component
{
    public SceneObject levelObj = null!;

    public SceneObject itemsObj = null!;

    public SceneObject playerLevelObj = null!;

    public SceneObject proxyObj = null!;

    public void OpenDebug()
    {
        itemsObj.SetActive(!itemsObj.ActiveSelf);
        // The state is read after the toggle, so this returns when the list has just been closed;
        // the fields are refilled from the save only on opening, which drops text typed earlier
        // but not applied.
        if (!itemsObj.ActiveSelf)
        {
            return;
        }

        var save = SaveManager.Instance;
        SetField(levelObj, save.scenesIndex.ToString(CultureInfo.InvariantCulture));
        SetField(playerLevelObj, save.playerLevel.ToString(CultureInfo.InvariantCulture));
        SetField(proxyObj, save.debugProxyAddress);
    }

    public void LevelChangeAction()
    {
        itemsObj.SetActive(false);
        // A null from ReadNumber skips both the save and the reload, so an empty or malformed
        // field leaves the running game alone.
        if (ReadNumber(levelObj, "arena index") is { } n)
        {
            SaveManager.Instance.SaveScenesIndex(n);
            GameManager.Instance.DebugReload();
        }
    }

    public void PlayerLevelChangeAction()
    {
        itemsObj.SetActive(false);
        if (ReadNumber(playerLevelObj, "player level") is { } n)
        {
            SaveManager.Instance.SavePlayerLevel(n);
            GameManager.Instance.DebugReload();
        }
    }

    public void VictoryAction()
    {
        itemsObj.SetActive(false);
        // A win can only be forced while a round is being played; in other states the click just
        // closes the list.
        if (GameManager.Instance.gameState == GameState.GameStatePlaying)
        {
            GameManager.Instance.DebugVictory();
        }
    }

    public void DeleteAllData()
    {
        itemsObj.SetActive(false);
        Scene.Preferences.DeleteAll();
        // The deletion is written out before the reload, so the restart begins after the data is
        // gone.
        Scene.Preferences.Save();
        GameManager.Instance.DebugReload();
    }

    public void SetProxyAddress()
    {
        // The text is taken as typed, without the number check, and no reload follows.
        SaveManager.Instance.debugProxyAddress = GetField(proxyObj);
        itemsObj.SetActive(false);
    }

    private static int? ReadNumber(SceneObject field, string what)
    {
        var text = GetField(field);
        if (text.Length == 0)
        {
            return null;
        }

        // Only digits with an optional leading sign pass: "-3" gives -3, while " 3", "1,000" and
        // "2.5" are refused with a warning.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }

        Log.Warning($"Debug panel: {what} \"{text}\" is not a whole number; nothing changed");
        return null;
    }

    private static string GetField(SceneObject obj) => obj.GetComponent<InputField>()?.Text ?? "";

    private static void SetField(SceneObject obj, string value)
    {
        if (obj.GetComponent<InputField>() is { } field)
        {
            field.Text = value;
        }
    }
}
