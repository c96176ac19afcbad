/*
 * Runs the count-in as a chain of routines each time the component is enabled. TextEffect waits
 * two seconds, then runs FadeOut and FadeIn in turn, both of which drive alpha and scale tweens on
 * the same text object. The outline is off from the start of the fade-out until FadeIn has ended.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The count-in: the "ready" word, then at 2 s a blow-up and fade-out, and the "go" word shrinking
/// back to its size while it fades in.
/// </summary>
public sealed class ReadyingUI : Component
{
    public SceneObject textObj = null!;

    public Transform? bottomPannel;

    private Text Label => textObj.GetComponent<Text>()!;

    protected override void OnEnable()
    {
        Label.Value = StrUtil.GetText("UI_READY");
        SoundManager.Play(SoundManager.CountIn);
        StartRoutine(TextEffect(), nameof(TextEffect));
    }

    private IEnumerator<Wait> TextEffect()
    {
        yield return Wait.Seconds(2);
        yield return Wait.For(StartRoutine(FadeOut(), nameof(FadeOut)));
        yield return Wait.For(StartRoutine(FadeIn(), nameof(FadeIn)));
        SetOutline(true);
    }

    private IEnumerator<Wait> FadeOut()
    {
        SetOutline(false);
        FadeTo(0, 0.1f);
        textObj.Transform.TweenScale(new Vector3(6, 6, 6), 0.1f);
        // The wait matches the tween length, so the word is swapped only once the old one is
        // invisible, at about 2.1 s.
        yield return Wait.Seconds(0.1f);
    }

    private IEnumerator<Wait> FadeIn()
    {
        Label.Value = StrUtil.GetText("UI_GO");
        SoundManager.Play(SoundManager.Go);
        FadeTo(1, 0.4f);
        // Shrinks from the scale of 6 that FadeOut left behind.
        textObj.Transform.TweenScale(Vector3.One, 0.4f);
        // Ends after one frame, not after the 0.4 s tweens, so the outline returns while the word
        // is still fading in.
        yield return Wait.NextFrame;
    }

    private void FadeTo(float alpha, float seconds)
    {
        var label = Label;
        Scene.Tweens.Float(label, () => label.Alpha, v => label.Alpha = v, alpha, seconds);
    }

    private void SetOutline(bool on)
    {
        var outline = textObj.GetComponent<Outline>();
        if (outline != null)
        {
            outline.Enabled = on;
        }
    }
}
