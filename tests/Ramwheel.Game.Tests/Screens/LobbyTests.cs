/*
 * Runs the lobby panel in a full game scene and checks what it shows, saves and starts. A typical
 * test gets WaitingUI from ScreenFixture, changes SaveManager or clicks a control, steps frames
 * and then reads the scene objects again. Level data comes from the static CarLevelItem table, so
 * the test that extends that table must put it back. The colour tests call WaitingUI.ParseColor
 * directly and need no scene.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because
/// SaveManager.Instance, CarLevelItem.items and similar statics are shared between them.
/// </summary>
[Collection("Game")]
public sealed class LobbyTests
{
    [Fact]
    public void A_fresh_install_shows_level_one_in_its_colours_and_keeps_the_arena_entry_hidden()
    {
        using var f = new ScreenFixture();
        var lobby = f.Panel<WaitingUI>();
        var row = CarLevelItem.GetCarLevel(1)!;
        var text = lobby.levelText.GetComponent<Text>()!;
        Assert.Equal(row.grade, text.Value);
        // These are the colours expected from the level 1 row, with each byte divided by 255, so
        // 153 becomes 0.6.
        Assert.Equal(new Color(254 / 255f, 153 / 255f, 61 / 255f), text.Color);
        Assert.Equal(new Color(138 / 255f, 80 / 255f, 48 / 255f), lobby.levelText.GetComponent<Outline>()!.EffectColor);
        Assert.Same(f.Scene.Resources.LoadSprite("UI/Wating/ranklevel_" + row.icon), lobby.levelImage.GetComponent<Image>()!.Sprite);
        Assert.Equal(SaveManager.Instance.playerName, lobby.nameInput.GetComponent<InputField>()!.Text);
        f.Frames(2);
        Assert.False(lobby.arenaObj.ActiveSelf);

        // The top level of the table is still below the arena level, so the entry stays hidden there too.
        SaveManager.Instance.SavePlayerLevel(35);
        f.Frames(2);
        Assert.Equal(CarLevelItem.GetCarLevel(35)!.grade, ScreenFixture.TextOf(lobby.levelText));
        Assert.False(lobby.arenaObj.ActiveSelf);

        // A level without a row keeps what was shown.
        SaveManager.Instance.SavePlayerLevel(99);
        f.Frames(2);
        Assert.Equal(CarLevelItem.GetCarLevel(35)!.grade, ScreenFixture.TextOf(lobby.levelText));
    }

    [Fact]
    public void A_level_row_at_the_arena_level_shows_the_arena_entry()
    {
        using var f = new ScreenFixture();
        var saved = CarLevelItem.items;
        try
        {
            // Adds a row for level 36, one above the level that still hides the arena entry. Its
            // font text "0,128,255" must come out as the colour (0, 128/255, 1) below.
            CarLevelItem.items = [.. saved!, new CarLevelItem { id = 36, grade = "Legend", icon = 7, font = "0,128,255", outline = "0,0,0" }];
            SaveManager.Instance.SavePlayerLevel(36);
            f.Frames(1);
            var lobby = f.Panel<WaitingUI>();
            Assert.Equal(new Color(0, 128 / 255f, 1), lobby.levelText.GetComponent<Text>()!.Color);
            f.Frames(1);
            Assert.True(lobby.arenaObj.ActiveSelf);
            f.Click(lobby.arenaObj);
            Assert.NotNull(f.Ui.arenaList);
            Assert.False(lobby.Owner.ActiveSelf);
        }
        finally
        {
            // The table is static and outlives the fixture, so it is restored even when an
            // assertion fails.
            CarLevelItem.items = saved;
        }
    }

    /// <summary>
    /// The second case shows that spaces around the numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("0,128,255", 0f, 128 / 255f, 1f)]
    [InlineData(" 255 , 230 , 4 ", 1f, 230 / 255f, 4 / 255f)]
    public void Level_colours_are_three_integers_over_255(string text, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), WaitingUI.ParseColor(text, Color.Black));

    /// <summary>
    /// Covers no numbers, too few numbers and three parts that are not numbers. Each returns the
    /// fallback passed in, and the log line is what reveals the bad row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("255,230")]
    [InlineData("red,green,blue")]
    public void A_malformed_level_colour_keeps_the_old_colour_with_a_log_line(string text)
    {
        using var log = Log.Capture();
        Assert.Equal(Color.Yellow, WaitingUI.ParseColor(text, Color.Yellow));
        Assert.True(log.Contains("is not three integers"));
    }

    [Fact]
    public void The_level_up_pops_the_badge_between_one_and_one_and_a_half_seconds()
    {
        using var f = new ScreenFixture();
        var box = f.Panel<WaitingUI>().levelBox.Transform;
        f.Ui.LevelUP();
        var samples = new List<(float T, float Scale)>();
        // Samples 100 frames at 60 per second, about 1.67 s, which covers the whole pop and the
        // return to normal size.
        for (var i = 1; i <= 100; i++)
        {
            f.Frames(1);
            samples.Add((i / 60f, box.LocalScale.X));
        }

        // Returns the scale of the first sample at or after t, with a small allowance for float
        // rounding. At(1.12f), for example, lands on frame 68 because 1.12 × 60 is 67.2, so the
        // value read is the one at about 1.133 s.
        float At(float t) => samples.First(s => s.T >= t - 1e-4f).Scale;
        Assert.Equal(1f, At(0.98f), 3);
        Assert.InRange(At(1.12f), 1.05f, 1.35f);
        Assert.Equal(1.4f, samples.Max(s => s.Scale), 2);
        // The peak has to fall near 1.25 s, which is frame 75; the range also admits frames 74 and
        // 76.
        Assert.InRange(samples.First(s => s.Scale >= 1.399f).T, 1.23f, 1.27f);
        Assert.Equal(1f, At(1.52f), 3);
        Assert.Equal(1f, box.LocalScale.Z);
    }

    [Fact]
    public void The_name_is_saved_when_the_edit_ends()
    {
        using var f = new ScreenFixture();
        var field = f.Panel<WaitingUI>().nameInput.GetComponent<InputField>()!;
        f.Click(field.Owner);
        Assert.True(field.IsFocused);
        // End puts the caret behind the last character so that Backspace can remove the old name.
        // Ten presses clear a name of up to ten characters; a longer default name would leave a
        // remainder and fail the equality checks below.
        f.Input.KeyDown(Key.End);
        for (var i = 0; i < 10; i++)
        {
            f.Input.KeyDown(Key.Backspace);
        }

        f.Input.Type("Zoë");
        f.Frames(1);
        // Typing alone must not reach SaveManager; the value is stored only once Enter ends the
        // edit.
        Assert.NotEqual("Zoë", SaveManager.Instance.playerName);
        f.Input.KeyDown(Key.Enter);
        f.Frames(1);
        Assert.Equal("Zoë", SaveManager.Instance.playerName);
        Assert.Equal("Zoë", f.Preferences.GetString("playerName", ""));

        // A new lobby shows the saved name.
        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        f.Ui.UpdateGameState(GameState.GameStateWaiting);
        f.Frames(1);
        Assert.Equal("Zoë", f.Panel<WaitingUI>().nameInput.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Skin_arrows_change_the_visible_car_and_save_the_skin()
    {
        using var f = new ScreenFixture();
        var lobby = f.Panel<WaitingUI>();
        var car = f.Game.controller!.playerCar!;
        var bodies = car.GetComponent<Car>()!.carBodyTextures;
        var count = bodies.Length;
        // Tells whether a renderer under the car uses the body texture of the given skin. Skins
        // count from 1 and the array from 0, so skin 2 is bodies[1].
        bool Shows(int skin)
        {
            var renderers = new List<MeshRenderer>();
            car.GetComponentsInChildren(renderers);
            return renderers.Any(r => ReferenceEquals(r.Material?.MainTexture, bodies[skin - 1]));
        }

        Assert.Equal(1, SaveManager.Instance.playerSkin);
        f.Click(lobby.skinRightBtn);
        Assert.Equal(2, SaveManager.Instance.playerSkin);
        Assert.Equal(2, f.Preferences.GetInt("palyerCarSkin", 0));
        Assert.True(Shows(2));
        f.Click(lobby.skinLeftBtn);
        // Two clicks to the left go from 2 to 1 and then wrap round to the last skin, which equals
        // the number of textures.
        f.Click(lobby.skinLeftBtn);
        Assert.Equal(count, SaveManager.Instance.playerSkin);
        Assert.True(Shows(count));
        Assert.False(Shows(1));
    }

    [Fact]
    public void Play_releases_the_lobby_into_a_normal_round_and_the_count_in_reads_ready_then_go()
    {
        using var f = new ScreenFixture();
        // Starts from an arena mode on purpose, so that the check after the click proves that Play
        // itself sets the normal mode.
        f.Game.gameMode = GameMode.GameModeArena1;
        f.Click(f.Panel<WaitingUI>().playBtn);
        Assert.True(f.Ui.hasReady);
        Assert.Equal(GameMode.GameModeNormal, f.Game.gameMode);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateReadying, 1));
        f.Frames(1);
        var countIn = f.Panel<ReadyingUI>();
        var word = countIn.textObj.GetComponent<Text>()!;
        Assert.Equal("Ready", word.Value);
        var score = f.Panel<ScoreUI>();
        Assert.False(score.timeStringObject.ActiveSelf);
        Assert.False(score.lifeGameBoxObject.ActiveSelf);
        Assert.Equal("Knockouts: 0", ScreenFixture.TextOf(score.scoreGameObject));

        // The word changes a little over two seconds into the count-in. Just before that, "Ready"
        // is enlarged and has no outline; about 0.1 s later the text is "Go!", which then settles
        // at normal size, full alpha and with its outline back.
        f.Seconds(2.04f);
        Assert.Equal("Ready", word.Value);
        Assert.True(countIn.textObj.Transform.LocalScale.X > 1.5f);
        Assert.False(countIn.textObj.GetComponent<Outline>()!.Enabled);
        f.Seconds(0.1f);
        Assert.Equal("Go!", word.Value);
        f.Seconds(0.45f);
        Assert.Equal(1f, countIn.textObj.Transform.LocalScale.X, 2);
        Assert.Equal(1f, word.Alpha, 2);
        Assert.True(countIn.textObj.GetComponent<Outline>()!.Enabled);

        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 1));
        f.Frames(1);
        // The score panel must be the same instance that was open during the count-in, not a
        // rebuilt one.
        Assert.Same(score, f.Panel<ScoreUI>());
        Assert.Equal(["ScorePanel"], f.Panels());
    }

    [Fact]
    public void The_lobby_is_laid_out_inside_a_landscape_and_a_portrait_window()
    {
        foreach (var screen in new[] { new Vector2(1280, 720), new Vector2(720, 1280) })
        {
            // The window size is given when the fixture is built, so each size gets its own scene,
            // disposed at the end of the iteration.
            using var f = new ScreenFixture(screen: screen);
            var lobby = f.Panel<WaitingUI>();
            foreach (var element in new[] { lobby.playBtn, lobby.setBtn, lobby.skinLeftBtn, lobby.skinRightBtn, lobby.nameInput, lobby.levelBox })
            {
                var p = f.ScreenPoint(element);
                Assert.InRange(p.X, 0, screen.X);
                Assert.InRange(p.Y, 0, screen.Y);
                // Reaches fails when another element takes the hit at the middle of this one. The
                // level box is exempt from that check, but its position must still lie in the
                // window.
                Assert.True(f.Reaches(element) || element == lobby.levelBox, element.Name + " is covered");
            }
        }
    }
}
