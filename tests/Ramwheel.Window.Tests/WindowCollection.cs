namespace Ramwheel.Window.Tests;

/// <summary>Every window test shares the one window, one test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
