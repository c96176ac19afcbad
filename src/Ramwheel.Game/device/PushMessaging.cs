using System.Security.Cryptography;

namespace Ramwheel.Game;

/// <summary>
/// The push-messaging service on the desktop: a recorder. The dependency check answers
/// <see cref="dependencyStatus"/> on a worker thread; once something listens for tokens it is handed a
/// fresh registration token on a worker thread, as the phone's service does; messages arrive only
/// through <see cref="Deliver"/> (tests, tools). Safe to use from any thread.
/// </summary>
public static class PushMessaging
{
    private static readonly Lock Gate = new();

    private static EventHandler<PushTokenEventArgs>? tokenReceived;

    private static EventHandler<PushMessageEventArgs>? messageReceived;

    /// <summary>What the dependency check answers; the platform layer sets it from its settings.</summary>
    public static PushDependencyStatus dependencyStatus { get; set; } = PushDependencyStatus.Available;

    /// <summary>Tokens handed out, messages delivered: for tests.</summary>
    public static int tokensIssued { get; private set; }

    public static int messagesDelivered { get; private set; }

    public static event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            lock (Gate)
            {
                tokenReceived += value;
            }

            if (value != null)
            {
                _ = Task.Run(() => IssueToken(value));
            }
        }

        remove
        {
            lock (Gate)
            {
                tokenReceived -= value;
            }
        }
    }

    public static event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add
        {
            lock (Gate)
            {
                messageReceived += value;
            }
        }

        remove
        {
            lock (Gate)
            {
                messageReceived -= value;
            }
        }
    }

    /// <summary>Whether anything listens for messages.</summary>
    public static bool hasMessageHandlers
    {
        get
        {
            lock (Gate)
            {
                return messageReceived != null;
            }
        }
    }

    public static Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => dependencyStatus);

    /// <summary>Delivers a message from <paramref name="from"/> to the listeners, on the calling thread.</summary>
    public static void Deliver(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        EventHandler<PushMessageEventArgs>? handlers;
        lock (Gate)
        {
            handlers = messageReceived;
            messagesDelivered++;
        }

        handlers?.Invoke(null, new PushMessageEventArgs(from, data ?? new Dictionary<string, string>()));
    }

    /// <summary>Drops every listener and count (a fresh run in tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            tokenReceived = null;
            messageReceived = null;
            tokensIssued = 0;
            messagesDelivered = 0;
        }

        dependencyStatus = PushDependencyStatus.Available;
    }

    private static void IssueToken(EventHandler<PushTokenEventArgs> handler)
    {
        lock (Gate)
        {
            // Unsubscribed before the token was ready: nobody to tell.
            if (tokenReceived == null || Array.IndexOf(tokenReceived.GetInvocationList(), handler) < 0)
            {
                return;
            }

            tokensIssued++;
        }

        handler(null, new PushTokenEventArgs(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))));
    }
}
