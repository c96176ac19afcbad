/*
 * Checks that a scene's tween pool can hand out the same object again without the new use
 * inheriting anything from the old one. Each test builds its own scene, lets a tween end or kills
 * it, asks for another and then runs frames to see which settings, handles and callbacks still
 * act. The order matters: a tween must be over before the next request, or there is no idle object
 * to reuse.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Engine.Tests.Tweens;

public class TweenPoolTests
{
    [Fact]
    public void An_ended_tween_comes_back_as_a_new_one_with_none_of_its_old_settings()
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("box").Transform;
        var oldDone = 0;
        var first = t.TweenPosition(new Vector3(5, 0, 0), 0.2f);
        first.SetDelay(0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InQuad).OnComplete(() => oldDone++);
        // The 0.1 delay and two loops of 0.2 take about half a second, so a full second leaves the
        // tween idle before the next request.
        scene.RunFor(1f);
        Assert.Equal(1, oldDone);

        var second = t.TweenScale(new Vector3(3), 1f);
        Assert.Same(first, second);
        Assert.Equal(Ease.Default, second.Ease);
        Assert.Equal(0, second.Delay);
        Assert.Equal(1, second.Loops);
        Assert.Equal(TweenProperty.LocalScale, second.Property);
        second.SetEase(Ease.Linear);
        scene.RunFor(0.5f);
        // Linear from 1 to 3 passes 2 at half time; a leftover delay or loop would shift this. One
        // decimal leaves room for the frame step.
        Assert.Equal(2f, t.LocalScale.X, 1);
        // The yoyo's second loop brought the box back to zero, and the reused object now drives
        // scale instead of position.
        Assert.Equal(Vector3.Zero, t.Position);
        scene.RunFor(0.6f);
        Assert.Equal(3f, t.LocalScale.X, 4);
        Assert.Equal(1, oldDone);
    }

    [Fact]
    public void A_stale_handle_or_reference_cannot_reach_the_tween_its_object_became()
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("box").Transform;
        var first = t.TweenLocalPosition(new Vector3(1, 0, 0), 0.1f);
        var handle = first.Handle;
        Assert.True(handle.IsActive);
        scene.RunFor(0.2f);
        Assert.False(handle.IsActive);

        // Killed through the old reference while idle, then handed out again: the new use still plays.
        first.Kill();
        var second = t.TweenLocalPosition(new Vector3(0, 4, 0), 0.5f).SetEase(Ease.Linear);
        Assert.Same(first, second);
        Assert.False(handle.IsActive);
        // If the old handle still reached the object, this would jump it to Y 4 at once; the 2
        // read at half time below shows that it plays on.
        handle.Kill(complete: true);
        Assert.True(second.Handle.IsActive);
        Assert.NotEqual(handle, second.Handle);
        scene.RunFor(0.25f);
        Assert.Equal(2f, t.LocalPosition.Y, 1);
        scene.RunFor(0.3f);
        Assert.Equal(4f, t.LocalPosition.Y, 4);
    }

    [Fact]
    public void Killed_tweens_and_sequences_never_call_back_even_after_their_objects_are_reused()
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("body").Transform;
        var calls = new List<string>();
        t.TweenScale(new Vector3(2), 0.5f).OnComplete(() => calls.Add("tween"));
        scene.Tweens.Sequence()
            .Append(t.TweenScale(new Vector3(1.2f), 0.1f))
            .AppendCallback(() => calls.Add("step"))
            .Append(t.TweenScale(Vector3.One, 0.1f))
            .OnComplete(() => calls.Add("sequence"));
        scene.Run(2);
        // Three tweens target the body but the count is 2, so the sequence's members are not
        // counted one by one.
        Assert.Equal(2, t.KillTweens());
        scene.RunFor(1f);
        Assert.Empty(calls);
        // The lone tween, the sequence and its two members make the four.
        Assert.True(scene.Tweens.IdleCount >= 4);

        // The same objects serve new tweens that complete; the old callbacks stay dropped.
        var ended = 0;
        scene.Tweens.Sequence()
            .Append(t.TweenScale(new Vector3(1.5f), 0.1f))
            .Append(t.TweenScale(Vector3.One, 0.1f))
            .OnComplete(() => ended++);
        t.TweenPosition(Vector3.One, 0.1f);
        scene.RunFor(0.5f);
        Assert.Equal(1, ended);
        Assert.Empty(calls);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
