using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ramwheel.Game;

/// <summary>
/// Work the first lobby frame needs that can run on worker threads while the window opens: painting
/// the car skins, the platform deck, the buttons and the level badges, and readying what the managers
/// use first when they start (the JSON readers and writers of the car tables and of the reminder
/// entry, the TLS library the service channel loads, the address parser and the HTTP client's header
/// tables). The results are the same as when made on first use (nothing here draws at random, touches
/// the scene or reads a setting); whoever asks for one of them before it is ready waits for that one alone.
/// </summary>
public static class StartupPreload
{
    public static void Start()
    {
        _ = Task.Run(static () => RuntimeHelpers.RunClassConstructor(typeof(Skins).TypeHandle));
        _ = Task.Run(UISprites.Prepare);
        _ = Task.Run(ReadyJson);
        _ = Task.Run(ReadyHttp);
    }

    private static void ReadyJson()
    {
        _ = JsonSerializer.Serialize(new ReminderEntry(false, 0, "", "", default));
        ReadTable<CarInfoItem.Wrapper<CarInfoItem>>();
        ReadTable<CarLevelItem.Wrapper<CarLevelItem>>();
    }

    /// <summary>Reads a one-row table through the generated reader, as the managers' first load does.</summary>
    private static void ReadTable<TWrapper>()
    {
        if (CarTablesJsonContext.Default.GetTypeInfo(typeof(TWrapper)) is JsonTypeInfo<TWrapper> info)
        {
            _ = JsonSerializer.Deserialize("{\"Items\":[{}]}", info);
        }
    }

    private static void ReadyHttp()
    {
        RuntimeHelpers.RunClassConstructor(typeof(ServiceChannel).TypeHandle);
        _ = Uri.TryCreate("https://127.0.0.1:5443/", UriKind.Absolute, out _);
        using var client = new HttpClient();
        client.DefaultRequestHeaders.ExpectContinue = false;
    }
}
