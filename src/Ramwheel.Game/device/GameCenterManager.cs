using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The leaderboard facade. The game has no leaderboard service, so every operation does nothing.</summary>
public sealed class GameCenterManager : Component
{
    public static void LoginLeaderBoard()
    {
    }

    public static void OpenLeaderboard()
    {
    }

    public static void ReportScore(int score)
    {
        _ = score;
    }
}
