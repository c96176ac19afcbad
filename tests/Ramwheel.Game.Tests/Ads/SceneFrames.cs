using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game.Tests.Ads;

/// <summary>Runs a scene frame by frame at 60 frames a second.</summary>
internal static class SceneFrames
{
    public const float Frame = 1f / 60;

    public static void Run(Scene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(scene, Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public static bool Until(Scene scene, Func<bool> condition, float maxSeconds)
    {
        for (var i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (condition())
            {
                return true;
            }

            FrameLoop.RunFrame(scene, Frame);
        }

        return condition();
    }
}
