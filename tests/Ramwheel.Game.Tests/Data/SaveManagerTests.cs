/*
 * Checks what SaveManager loads from a preferences store, what it writes back and when. Launch
 * stands for one start of the game: it puts a new scene and a new SaveManager over whichever store
 * it is given. A restart is played by closing a store file and opening the same path again, so
 * only what reached the disk can come back. Tests that need no restart use a store in memory.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Data;

/// <summary>
/// SaveManager.Instance is static, so these tests must share the collection that runs one at a
/// time.
/// </summary>
[Collection("Game")]
public sealed class SaveManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-save-").FullName;

    private string StorePath => Path.Combine(_folder, "preferences.db");

    /// <summary>
    /// The test framework builds a new instance for each test, so each gets its own folder. The
    /// stores opened inside a test are closed by their using statements before this deletes the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>One launch of the game: a fresh scene over the preferences file, with a new SaveManager.</summary>
    private static SaveManager Launch(Preferences prefs)
    {
        var scene = new Scene(new SceneOptions { Preferences = prefs });
        return scene.CreateObject("SaveManager").AddComponent<SaveManager>();
    }

    [Fact]
    public void First_launch_takes_the_defaults_and_writes_the_launch_time_once()
    {
        // The block closes the store before the same path is opened again below.
        using (var prefs = Preferences.Open(StorePath))
        {
            var save = Launch(prefs);
            Assert.Same(save, SaveManager.Instance);
            Assert.Equal(1, save.playerSkin);
            Assert.Equal(1, save.playerLevel);
            Assert.Equal("Player", save.playerName);
            Assert.False(save.disableShake);
            Assert.Equal(0, save.scenesIndex);
            Assert.Equal(0, save.killCount);
            Assert.Equal("", save.uid);
            Assert.Equal(0, save.gameModeNormalCount);
            Assert.NotEqual("", save.loginTime);
            Assert.Equal(save.loginTime, prefs.GetString("loginTime"));
            // Apart from the launch time, a default such as the name stays in memory and leaves no
            // key behind.
            Assert.False(prefs.HasKey("playerName"));
            // Set on this component only; the relaunch below must find it empty, which shows that
            // it is not carried over through the store.
            save.debugProxyAddress = "127.0.0.1:8888";

            // Pretend the first launch was long ago, so a rewrite at the next launch would show.
            prefs.SetString("loginTime", "2020-01-01 08:00:00");
        }

        using var relaunched = Preferences.Open(StorePath);
        var again = Launch(relaunched);
        Assert.Equal("2020-01-01 08:00:00", again.loginTime);
        Assert.Equal("2020-01-01 08:00:00", relaunched.GetString("loginTime"));
        Assert.Equal("", again.debugProxyAddress);
    }

    [Fact]
    public void Every_save_is_on_disk_when_it_returns_and_a_restart_loads_it()
    {
        using (var prefs = Preferences.Open(StorePath))
        {
            // A stored count of 5 shows that SaveKillCount adds to the total: 5 + 3 + 3 = 11.
            prefs.SetInt("killCount", 5);
            var save = Launch(prefs);
            save.SavePlayerSkin(4);
            save.SavePlayerLevel(12);
            save.SavePlayerName("Rammy");
            save.SaveShake(true);
            save.SaveScenesIndex(7);
            save.SaveKillCount(3);
            save.SaveKillCount(3);
            save.SaveUid("u-42");
            save.SaveGameModeNormalCountIncrease();
            save.SaveGameModeNormalCountIncrease();
            Assert.Equal(11, save.killCount);
            // The flag is kept as an integer, with 1 for true.
            Assert.Equal(1, prefs.GetInt("disableShake"));
        }

        // Reopened without Save(): only what each operation wrote at once is there.
        using var reopened = Preferences.Open(StorePath);
        var loaded = Launch(reopened);
        // The last value is 2 because the mode count starts at 0 and is raised twice.
        Assert.Equal(
            (4, 12, "Rammy", true, 7, 11, "u-42", 2),
            (loaded.playerSkin, loaded.playerLevel, loaded.playerName, loaded.disableShake, loaded.scenesIndex, loaded.killCount, loaded.uid, loaded.gameModeNormalCount));
    }

    /// <summary>
    /// An index of 13 is kept, while 14, 99 and -1 fall back to 0. A stored flag of 2 loads as
    /// false, and a level of 0 loads as 1. The level is stored under playerCarLevel, not under its
    /// field's name.
    /// </summary>
    [Theory]
    [InlineData("scenesIndex", 13, 13)]
    [InlineData("scenesIndex", 14, 0)]
    [InlineData("scenesIndex", 99, 0)]
    [InlineData("scenesIndex", -1, 0)]
    [InlineData("disableShake", 1, 1)]
    [InlineData("disableShake", 2, 0)]
    [InlineData("playerCarLevel", 35, 35)]
    [InlineData("playerCarLevel", 0, 1)]
    public void Stored_values_load_within_their_range(string key, int stored, int loaded)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(key, stored);
        var save = Launch(prefs);
        var actual = key switch
        {
            "scenesIndex" => save.scenesIndex,
            "disableShake" => save.disableShake ? 1 : 0,
            _ => save.playerLevel,
        };
        Assert.Equal(loaded, actual);
    }

    [Fact]
    public void Values_set_on_the_component_before_it_is_created_are_the_defaults()
    {
        var prefs = Preferences.InMemory();
        var scene = new Scene(new SceneOptions { Preferences = prefs });
        // The ready-made component arrives with its fields already set, and since the store is
        // empty those values survive loading.
        var save = scene.CreateObject("SaveManager").AddComponent(new SaveManager { playerSkin = 3, disableShake = true });
        Assert.Equal(3, save.playerSkin);
        Assert.True(save.disableShake);
        Assert.False(prefs.HasKey("palyerCarSkin"));
    }
}
