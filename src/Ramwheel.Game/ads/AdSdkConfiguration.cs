namespace Ramwheel.Game;

/// <summary>What the ad-mediation SDK is initialised with.</summary>
public sealed record AdSdkConfiguration(string adUnitId, AdLogLevel logLevel, IReadOnlyList<MediatedNetwork> mediatedNetworks);
