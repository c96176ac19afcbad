/*
 * Covers what a tween does to its target over time: the easing curves alone, then single tweens,
 * kills, sequences, rotation and destroyed targets. Apart from the curve tests, each test creates
 * a scene, starts tweens on transforms, advances the frames and compares values at chosen moments.
 * Mid-flight values are compared loosely because frames land near a moment, not exactly on it,
 * while end values are compared tightly.
 */
using System.Numerics;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The expected values are the curves at 0.25: InQuad is 0.25² = 0.0625, InOutQuad 2 × 0.25² =
    /// 0.125, OutQuad 1 − 0.75² = 0.4375, OutQuart 1 − 0.75⁴ = 0.68359375 and OutCirc √(1 − 0.75²)
    /// ≈ 0.6614. Default must match OutQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.Default, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.125f)]
    [InlineData(Ease.OutQuart, 0.68359375f)]
    [InlineData(Ease.OutCirc, 0.6614378f)]
    public void Curves_start_at_zero_end_at_one_and_shape_the_middle(Ease ease, float atQuarter)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 5);
    }

    [Fact]
    public void Every_curve_ends_exactly_at_its_bounds()
    {
        // Reading the values from the enum brings a newly added curve under this check without a
        // new data row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
        }
    }

    [Fact]
    public void A_tween_eases_in_scaled_time_reaches_its_end_and_calls_back_once()
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("box").Transform;
        var completed = 0;
        t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // At half speed one second of running gives 0.5 of tween time, hence X 5; the next 1.1
        // seconds bring it to 1.05, just past the end.
        scene.Time.TimeScale = 0.5f;
        scene.RunFor(1f);
        Assert.Equal(5f, t.Position.X, 1);
        scene.RunFor(1.1f);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Killing_a_targets_tweens_stops_them_where_they_are_or_at_their_end()
    {
        using var scene = TestScene.Create();
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        var aDone = false;
        a.TweenScale(new Vector3(3), 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        b.TweenLocalPosition(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        scene.RunFor(0.5f);
        // A plain kill leaves the scale where it is and skips the completion callback, while the
        // completing kill below moves its target to the end value. Each returns 1 because the
        // other target's tween is not touched.
        Assert.Equal(1, a.KillTweens());
        Assert.Equal(1, scene.Tweens.Kill(b, complete: true));
        var frozen = a.LocalScale;
        scene.RunFor(1f);
        Assert.Equal(frozen, a.LocalScale);
        Assert.False(aDone);
        Assert.Equal(4f, b.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_sequence_places_tweens_by_append_and_insert_and_a_float_tween_drives_a_setter()
    {
        using var scene = TestScene.Create();
        var box = scene.CreateObject("levelBox").Transform;
        var opacity = 1f;
        var sequence = scene.Tweens.Sequence();
        sequence.Insert(1f, box.TweenScale(new Vector3(1.4f, 1.4f, 1), 0.25f).SetEase(Ease.InQuad));
        // Append starts at the current end, 1 + 0.25 = 1.25, and so ends at 1.5. The fade inserted
        // at 0 ends at 0.5 and does not lengthen the sequence.
        sequence.Append(box.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutQuad));
        sequence.Insert(0, scene.Tweens.Float(null, () => opacity, v => opacity = v, 0, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, sequence.Duration, 4);

        scene.RunFor(0.25f);
        Assert.Equal(0.5f, opacity, 1);
        // The clock is now at 0.95, so the fade is over but the grow at 1 has not begun and the
        // scale is still 1.
        scene.RunFor(0.7f);
        Assert.Equal(1f, box.LocalScale.X, 4);
        Assert.Equal(0f, opacity, 4);
        // At about 1.25 the grow has just peaked; the next run passes 1.5 and ends the sequence.
        scene.RunFor(0.3f);
        Assert.Equal(1.4f, box.LocalScale.X, 1);
        scene.RunFor(0.3f);
        Assert.Equal(Vector3.One, box.LocalScale);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void An_ended_member_of_a_sequence_holds_its_end_value_while_no_later_member_sets_the_same_one()
    {
        using var scene = TestScene.Create();
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        // The grow fills 0 to 0.2; the move and the other box's scale both fill 0.2 to 0.6. At 0.4
        // the sequence is therefore still playing with one member ended.
        var sequence = scene.Tweens.Sequence()
            .Append(a.TweenScale(new Vector3(2), 0.2f))
            .Append(a.TweenLocalPosition(new Vector3(0, 3, 0), 0.4f))
            .Insert(0.2f, b.TweenScale(new Vector3(4), 0.4f));

        // The grow has ended; a's position and b's scale play on. Something else then sets a's scale:
        // the sequence puts the grow's end back, as nothing later in it sets that scale.
        scene.RunFor(0.4f);
        a.LocalScale = new Vector3(9);
        scene.Run(1);
        Assert.Equal(2f, a.LocalScale.X, 4);
        scene.RunFor(0.3f);
        Assert.Equal(2f, a.LocalScale.X, 4);
        Assert.Equal(3f, a.LocalPosition.Y, 4);
        Assert.Equal(4f, b.LocalScale.X, 4);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Rotation_tweens_take_the_shortest_way()
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("cam").Transform;
        t.EulerAngles = new Vector3(0, 350, 0);
        t.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        scene.RunFor(0.5f);
        var yaw = t.EulerAngles.Y;
        // The short way from 350 to 10 is 20 degrees through zero, so halfway may read just above
        // 0 or just below 360. The long way would read about 180.
        Assert.True(yaw < 0.5f || yaw > 359.5f, $"halfway yaw {yaw}");
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly()
    {
        using var scene = TestScene.Create();
        var obj = scene.CreateObject("gone");
        obj.Transform.TweenPosition(Vector3.One, 1f);
        obj.Destroy();
        // The frames must run without throwing although the tween's target is gone, and the tween
        // must leave the count.
        scene.Run(2);
        Assert.Equal(0, scene.Tweens.Count);
    }
}
