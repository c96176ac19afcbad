/*
 * Guards the layering by reading the references recorded in the built assemblies, so a forbidden
 * dependency fails a test.
 */
using System.Reflection;

namespace Ramwheel.Engine.Tests;

public class ArchitectureTests
{
    private static IEnumerable<string> References(Assembly assembly) => assembly.GetReferencedAssemblies().Select(a => a.Name!);

    [Fact]
    public void The_engine_knows_neither_the_game_nor_raylib_and_the_game_never_calls_raylib()
    {
        var engine = typeof(Ramwheel.Engine.Scene.Scene).Assembly;
        var game = typeof(Ramwheel.Game.DemoScene).Assembly;
        Assert.DoesNotContain("Ramwheel.Game", References(engine));
        Assert.DoesNotContain(References(engine), n => n.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(References(game), n => n.StartsWith("Raylib", StringComparison.Ordinal));
        // Also proves that the game's list is not empty, which would let the absence check above
        // pass without testing anything.
        Assert.Contains("Ramwheel.Engine", References(game));
    }
}
