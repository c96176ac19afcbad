namespace Ramwheel.Game;

/// <summary>One ad network the mediation SDK may fill from, with its own configuration values.</summary>
public sealed record MediatedNetwork(string name, IReadOnlyDictionary<string, string> configuration);
