namespace Ramwheel.Game;

/// <summary>How one round ended, as the results screen shows it.</summary>
public readonly record struct RoundRecord(int Round, GameMode Mode, bool Victory, bool TimeUp, int Rank, int Kills, float Seconds, int Level)
{
    public string Result => Victory ? "win" : TimeUp ? "time-up" : "defeat";
}
