/*
 * Each time the banner is enabled it draws a new text, plays the victory sound and restarts the
 * ribbon's entrance, so showing it again repeats the whole effect.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Tweens;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The victory banner: one of four lines of praise, drawn at random.</summary>
public sealed class VictoryUI : Component
{
    public SceneObject victoryTipGameObject = null!;

    protected override void OnEnable()
    {
        string[] texts =
        [
            StrUtil.GetText("UI_WINNINGTEXT1"),
            StrUtil.GetText("UI_WINNINGTEXT2"),
            StrUtil.GetText("UI_WINNINGTEXT3"),
            StrUtil.GetText("UI_WINNINGTEXT4"),
        ];
        // The draw indexes texts, so its bounds must change along with the number of lines.
        var pick = Scene.Random.Range(0, 4);
        var text = victoryTipGameObject.GetComponent<Text>();
        if (text != null)
        {
            text.Value = texts[pick];
        }

        SoundManager.Play(SoundManager.Victory);

        // The ribbon springs in.
        if (victoryTipGameObject.Parent is { } ribbon && ribbon != Owner)
        {
            // Stops any tween still running on the ribbon, which would otherwise compete with the
            // new one over the scale.
            ribbon.Transform.KillTweens();
            ribbon.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            ribbon.Transform.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        }
    }
}
