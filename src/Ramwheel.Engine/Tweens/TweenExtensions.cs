/*
 * Reaches the scene's runner through the transform's owner, so each call needs an owner that is in
 * a scene, and the tween it returns is already queued to play.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tweens;

/// <summary>Shorthands that start a tween on a transform through its scene's <see cref="TweenRunner"/>.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration) =>
        transform.Owner.Scene.Tweens.Move(transform, to, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        transform.Owner.Scene.Tweens.MoveLocal(transform, to, duration);

    /// <summary>
    /// The angles are in degrees and only the final orientation counts: from 0, a turn to 270 about
    /// one axis goes 90 degrees backwards, and one to 360 does not visibly turn.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Vector3 toEuler, float duration) =>
        transform.Owner.Scene.Tweens.Rotate(transform, toEuler, duration);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 toEuler, float duration) =>
        transform.Owner.Scene.Tweens.RotateLocal(transform, toEuler, duration);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        transform.Owner.Scene.Tweens.Scale(transform, to, duration);

    /// <summary>Cancels every tween of this transform.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.Owner.Scene.Tweens.Kill(transform, complete);

}
