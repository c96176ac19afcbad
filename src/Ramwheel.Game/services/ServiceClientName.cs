namespace Ramwheel.Game;

/// <summary>How a service client names itself in the channel's log lines.</summary>
public sealed record ServiceClientName(string Name, string AddressLogPrefix)
{
    public static ServiceClientName Game { get; } = new("GameServer", "GameServer url ::: ");

    public static ServiceClientName Stat { get; } = new("StatServer", "StatServer url ::: ");

    public static ServiceClientName AdConfig { get; } = new("AdConfig", "AdConfig download url ::: ");
}
