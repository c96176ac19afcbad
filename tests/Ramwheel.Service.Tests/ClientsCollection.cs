namespace Ramwheel.Service.Tests;

/// <summary>Tests that drive the game's clients share their static state (instances, flags), so they run one at a time.</summary>
[CollectionDefinition("Clients")]
public sealed class ClientsCollection
{
}
