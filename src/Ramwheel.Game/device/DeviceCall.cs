namespace Ramwheel.Game;

/// <summary>One call the game made into the app's Java side: the method's name and its arguments.</summary>
public sealed record DeviceCall(string method, IReadOnlyList<object?> args);
