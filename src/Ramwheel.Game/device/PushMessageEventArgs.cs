/*
 * Carries one message from PushMessaging.Deliver to its listeners.
 */
namespace Ramwheel.Game;

public sealed class PushMessageEventArgs(string from, IReadOnlyDictionary<string, string> data) : EventArgs
{
    /// <summary>Who sent the message.</summary>
    public string From { get; } = from;

    /// <summary>
    /// Held by reference, not copied; Deliver passes an empty dictionary for null.
    /// </summary>
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}
