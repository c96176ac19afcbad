using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The arena list opened over the lobby: close it, or start a time-limit arena round.</summary>
public sealed class ArenaListUI : Component
{
    public void ArenaCloseAction() => UIManager.Instance.CloseArenaList();

    public void ArenaTimeLimitAction()
    {
        UIManager.Instance.CloseArenaList();
        GameManager.Instance.gameMode = GameMode.GameModeArena1;
        UIManager.Instance.hasReady = true;
    }
}
