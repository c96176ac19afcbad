using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Tweens;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The lobby: the level badge in the level's colours, the player's name in a text field (saved at
/// the end of the edit), the skin arrows, the settings and play buttons and, from the arena level on,
/// the arena entry. Pops the badge after a level-up.
/// </summary>
public sealed class WaitingUI : Component
{
    public SceneObject playBtn = null!;

    public SceneObject setBtn = null!;

    public SceneObject skinLeftBtn = null!;

    public SceneObject skinRightBtn = null!;

    public SceneObject levelBox = null!;

    public SceneObject levelText = null!;

    public SceneObject levelImage = null!;

    public SceneObject nameInput = null!;

    public SceneObject arenaObj = null!;

    private int playerLevelID;

    private CarLevelItem? currentPlayerLevel;

    /// <summary>The level record on display, or null before the first frame.</summary>
    public CarLevelItem? shownLevel => currentPlayerLevel;

    protected override void OnEnable()
    {
        var field = nameInput.GetComponent<InputField>();
        if (field != null && SaveManager.Instance != null)
        {
            field.Text = SaveManager.Instance.playerName;
        }
    }

    protected override void OnStart()
    {
        playBtn.GetComponent<Button>()?.OnClick.AddListener(PlayAction);
        setBtn.GetComponent<Button>()?.OnClick.AddListener(SettingAction);
        skinLeftBtn.GetComponent<Button>()?.OnClick.AddListener(SkinLeft);
        skinRightBtn.GetComponent<Button>()?.OnClick.AddListener(SkinRight);
        nameInput.GetComponent<InputField>()?.OnEndEdit.AddListener(OnNameEdited);
    }

    protected override void OnUpdate()
    {
        if (currentPlayerLevel != null)
        {
            var show = currentPlayerLevel.id >= GameConfig.arenaActiveLevel;
            if (arenaObj.ActiveSelf != show)
            {
                arenaObj.SetActive(show);
            }
        }

        var level = SaveManager.Instance.playerLevel;
        if (playerLevelID == level)
        {
            return;
        }

        playerLevelID = level;
        currentPlayerLevel = CarLevelItem.GetCarLevel(level);
        if (currentPlayerLevel == null)
        {
            return;
        }

        var text = levelText.GetComponent<Text>();
        if (text != null)
        {
            text.Value = currentPlayerLevel.grade;
            text.Color = ParseColor(currentPlayerLevel.font, text.Color);
        }

        var outline = levelText.GetComponent<Outline>();
        if (outline != null)
        {
            outline.EffectColor = ParseColor(currentPlayerLevel.outline, outline.EffectColor);
        }

        var image = levelImage.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = Scene.Resources.LoadSprite(UISprites.BadgePrefix + currentPlayerLevel.icon.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void PlayAction()
    {
        ScreenStats.Of(this)?.BeginGame(1);
        GameManager.Instance.gameMode = GameMode.GameModeNormal;
        UIManager.Instance.hasReady = true;
    }

    public void ArenaPlayAction() => UIManager.Instance.ShowArenaList();

    public void SettingAction()
    {
        var template = UIManager.Instance.settingPrefab;
        if (template != null)
        {
            Scene.Instantiate(template);
        }
    }

    public void SkinAction(bool next) => GameManager.Instance.ChangePlayerCarSkin(next);

    /// <summary>Saves the name as the field holds it and reports it.</summary>
    public void InputAction()
    {
        var field = nameInput.GetComponent<InputField>();
        if (field == null)
        {
            return;
        }

        SaveManager.Instance.SavePlayerName(field.Text);
        ScreenStats.Of(this)?.NickName(SaveManager.Instance.playerName);
    }

    /// <summary>Pops the level badge: up to 1.4 times between 1.0 and 1.25 s, back by 1.5 s.</summary>
    public void LevelUp()
    {
        var box = levelBox.Transform;
        Scene.Tweens.Sequence()
            .Insert(1f, box.TweenScale(new Vector3(1.4f, 1.4f, 1), 0.25f).SetEase(Ease.InQuad))
            .Append(box.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutQuad))
            .SetTarget(box);
    }

    /// <summary>
    /// A colour from "red,green,blue" (each 0 to 255); a text that is not three such integers keeps
    /// <paramref name="fallback"/>, with a log line.
    /// </summary>
    public static Color ParseColor(string? text, Color fallback)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length == 3
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var g)
            && int.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
        {
            return new Color(r / 255f, g / 255f, b / 255f, 1f);
        }

        Log.Warning($"Level colour \"{text}\" is not three integers; the colour is left as it was");
        return fallback;
    }

    private void SkinLeft() => SkinAction(false);

    private void SkinRight() => SkinAction(true);

    private void OnNameEdited(string ignored) => InputAction();
}
