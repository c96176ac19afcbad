namespace Ramwheel.Game;

/// <summary>The account reply: 1 registration, 2 login, 0 no account; the user id and the heartbeat's sync value.</summary>
public class GameModel
{
    public int act { get; set; }

    public string? uid { get; set; }

    public string? sync { get; set; }
}
