namespace Ramwheel.Game;

/// <summary>
/// Methods of the app's Java side, reached by name. An unknown name throws
/// <see cref="MissingMethodException"/>; arguments of the wrong kind throw <see cref="ArgumentException"/>.
/// </summary>
public interface IJavaMethods
{
    object? Invoke(string method, object?[] args);
}
