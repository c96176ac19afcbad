using Ramwheel.Engine.Scene;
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
        var pick = Scene.Random.Range(0, 4);
        var text = victoryTipGameObject.GetComponent<Text>();
        if (text != null)
        {
            text.Value = texts[pick];
        }

        SoundManager.Play(SoundManager.Victory);
    }
}
