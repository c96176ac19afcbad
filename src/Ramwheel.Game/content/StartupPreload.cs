using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Ramwheel.Game;

/// <summary>
/// Work the first lobby frame needs that can run on worker threads while the window opens: painting
/// the car skins, the platform deck, the buttons and the level badges, and building the JSON metadata
/// of the reminder entry the notification manager writes at start. The results are the same as when
/// made on first use (nothing here draws at random or touches the scene); whoever asks for one of them
/// before it is ready waits for that one alone.
/// </summary>
public static class StartupPreload
{
    public static void Start()
    {
        _ = Task.Run(static () => RuntimeHelpers.RunClassConstructor(typeof(Skins).TypeHandle));
        _ = Task.Run(UISprites.Prepare);
        _ = Task.Run(static () => JsonSerializerOptions.Default.GetTypeInfo(typeof(ReminderEntry)));
    }
}
