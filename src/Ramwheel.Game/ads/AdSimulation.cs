using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// How the desktop's simulated ad networks behave, from the settings: how often a request is filled,
/// how often it fails, how long it takes, how long a loaded ad stays valid and how long the shown ads
/// run. Draws come from a stream of its own, seeded from the scene's, so a run with a seed replays the
/// same ads and the ads never change the game's own draws.
/// </summary>
public sealed class AdSimulation
{
    public const string FillRateSetting = "adFillRate";
    public const string FailureRateSetting = "adFailureRate";
    public const string DisplayFailureRateSetting = "adDisplayFailureRate";
    public const string LatencySetting = "adLatency";
    public const string LatencyJitterSetting = "adLatencyJitter";
    public const string ExpirySetting = "adExpirySeconds";
    public const string InterstitialSecondsSetting = "adInterstitialSeconds";
    public const string RewardedSecondsSetting = "adRewardedSeconds";
    public const string InitSecondsSetting = "adInitSeconds";

    /// <summary>The error code of a request nobody filled.</summary>
    public const string NoFill = "NO_FILL";

    /// <summary>The error code of a request that failed on the way.</summary>
    public const string NetworkError = "NETWORK_ERROR";

    public const string DisplayError = "VIDEO_PLAYBACK_ERROR";

    private static readonly string[] Advertisers =
    [
        "Turbo Tyres", "Lagoon Resort", "Pixel Pets", "Sky Noodles", "Harbour Bank", "Moon Boots", "Quick Quiz", "Berry Blast",
    ];

    private readonly GameRandom random;

    public AdSimulation(Settings settings, uint seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        random = new GameRandom(seed);
        fillRate = ConfigValue.Fraction(settings, FillRateSetting, 0.9f);
        failureRate = ConfigValue.Fraction(settings, FailureRateSetting, 0.05f);
        displayFailureRate = ConfigValue.Fraction(settings, DisplayFailureRateSetting, 0f);
        latency = ConfigValue.Seconds(settings, LatencySetting, 1f, 60);
        latencyJitter = ConfigValue.Seconds(settings, LatencyJitterSetting, 0.5f, 60);
        expirySeconds = ConfigValue.Seconds(settings, ExpirySetting, 3600, 86400);
        interstitialSeconds = ConfigValue.Seconds(settings, InterstitialSecondsSetting, 5, 120);
        rewardedSeconds = ConfigValue.Seconds(settings, RewardedSecondsSetting, 15, 120);
        initSeconds = ConfigValue.Seconds(settings, InitSecondsSetting, 0.5f, 60);
    }

    public float fillRate { get; }

    public float failureRate { get; }

    public float displayFailureRate { get; }

    public float latency { get; }

    public float latencyJitter { get; }

    public float expirySeconds { get; }

    public float interstitialSeconds { get; }

    public float rewardedSeconds { get; }

    public float initSeconds { get; }

    /// <summary>How a request ends: null when it is filled, else its error code.</summary>
    public string? LoadOutcome()
    {
        // Both draws are always taken, so one setting's value does not shift the other's outcomes.
        var failed = random.Value < failureRate;
        var filled = random.Value < fillRate;
        return failed ? NetworkError : filled ? null : NoFill;
    }

    public float NextLatency() => latency + (latencyJitter > 0 ? random.Range(0f, latencyJitter) : 0f);

    public bool DisplayFails() => random.Value < displayFailureRate;

    public string PickAdvertiser() => Advertisers[random.Range(0, Advertisers.Length)];
}
