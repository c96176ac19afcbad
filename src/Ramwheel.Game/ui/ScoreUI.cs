/*
 * Each frame the panel polls GameManager and compares kills, life and left time with the values it
 * last wrote, so a text changes only when its number does. OnEnable comes first: it shows or hides
 * the arena parts and builds the kill label that later updates put before the count. The clock
 * remembers two values, one for its text and one for its pulse.
 */
using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Tweens;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The in-round score: the player's knock-outs and, in arena mode, the lives and the arena clock,
/// which pulses on each of the last five seconds. Texts are rebuilt only when their values change.
/// </summary>
public sealed class ScoreUI : Component
{
    public SceneObject scoreGameObject = null!;

    public SceneObject lifeGameBoxObject = null!;

    public SceneObject lifeGameObject = null!;

    public SceneObject timeObject = null!;

    public SceneObject timeStringObject = null!;

    /// <summary>
    /// The left time at the last pulse, so a value that lasts many frames pulses once.
    /// </summary>
    private int timeAnimation;

    /// <summary>
    /// Starts at -1 so that the first update writes the text even for 0 kills.
    /// </summary>
    private int shownKills = -1;

    private readonly NumberText killTexts = new();

    private readonly NumberText timeTexts = new();

    private readonly NumberText lifeTexts = new();

    private int shownLife = -1;

    private int shownTime = int.MinValue;

    private string killWord = "";

    private string killPrefix = ": ";

    /// <summary>How many times the clock has pulsed.</summary>
    public int clockPulses { get; private set; }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        var arena = gm.gameMode == GameMode.GameModeArena1;
        lifeGameBoxObject.SetActive(arena);
        timeStringObject.SetActive(arena);
        killWord = StrUtil.GetText("UI_KILL");
        killPrefix = killWord + ": ";
        SetLife(gm.PlayerLeftLife());
        SetText(timeObject, GameConfig.arenaTime.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var kills = gm.GetKillNum();
        if (kills != shownKills)
        {
            shownKills = kills;
            SetText(scoreGameObject, killTexts.Get(killPrefix, kills));
        }

        SetLife(gm.PlayerLeftLife());
        var left = gm.leftTime;
        if (left != shownTime)
        {
            shownTime = left;
            SetText(timeObject, left <= 0 ? "Time up" : timeTexts.Get("", left));
        }

        // As the left time steps 6, 5, 4, 3, 2, 1, 0, nothing happens at 6 and each value from 5
        // down to 0 pulses once.
        if (left != timeAnimation && left <= 5)
        {
            timeAnimation = left;
            Pulse();
        }
    }

    private void Pulse()
    {
        clockPulses++;
        var t = timeObject.Transform;
        // Grows for 0.1 s and shrinks for 0.9 s, one second in all, so one pulse is over as the
        // next second's begins.
        Scene.Tweens.Sequence()
            .Append(t.TweenScale(new Vector3(1.5f, 1.5f, 1), 0.1f))
            .Append(t.TweenScale(Vector3.One, 0.9f).SetEase(Ease.OutQuart))
            .SetTarget(t);
    }

    private void SetLife(int life)
    {
        if (life != shownLife)
        {
            shownLife = life;
            SetText(lifeGameObject, lifeTexts.Get("life: ", life));
        }
    }

    private static void SetText(SceneObject obj, string value)
    {
        var text = obj.GetComponent<Text>();
        if (text != null)
        {
            text.Value = value;
        }
    }
}
