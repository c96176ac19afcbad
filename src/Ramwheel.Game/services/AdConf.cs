namespace Ramwheel.Game;

/// <summary>The ad configuration of the installed version, five texts as the service sends them.</summary>
public class AdConf
{
    public string? bannerAd { get; set; }

    public string? screenAd { get; set; }

    public string? arenaActiveLevel { get; set; }

    public string? arenaTime { get; set; }

    public string? aiRevive { get; set; }
}
