using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Starts push messaging: checks the service's dependencies on a background task and, when they are
/// available, listens for the registration token and for messages, which it only logs.
/// </summary>
public sealed class PushMessageManager : Component
{
    private volatile bool subscribed;

    /// <summary>The check's task, for tests that wait for the start-up to finish.</summary>
    public Task? startup { get; private set; }

    protected override void OnStart()
    {
        startup = PushMessaging.CheckAndFixDependenciesAsync().ContinueWith(
            task =>
            {
                var status = task.IsCompletedSuccessfully ? task.Result : PushDependencyStatus.UnavailableOther;
                if (status == PushDependencyStatus.Available)
                {
                    PushMessaging.TokenReceived += OnTokenReceived;
                    PushMessaging.MessageReceived += OnMessageReceived;
                    subscribed = true;
                }
                else
                {
                    Log.Error($"Could not resolve all push messaging dependencies: {status}");
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            PushMessaging.TokenReceived -= OnTokenReceived;
            PushMessaging.MessageReceived -= OnMessageReceived;
        }
    }

    public void OnTokenReceived(object? sender, PushTokenEventArgs token) => Log.Info("Received a push registration token");

    public void OnMessageReceived(object? sender, PushMessageEventArgs message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Log.Info("Received a new message from: " + message.From);
    }
}
