/*
 * Runs the service until shutdown, printing addresses after the start, once ports are bound.
 */
using Ramwheel.GameService;

var app = await GameServiceApp.BuildAsync(args);
await app.StartAsync();
foreach (var address in GameServiceApp.Addresses(app))
{
    Console.WriteLine($"Ramwheel game service listening on {address}");
}

await app.WaitForShutdownAsync();
