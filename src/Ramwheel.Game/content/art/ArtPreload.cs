using System.Runtime.CompilerServices;

namespace Ramwheel.Game;

/// <summary>
/// Paints the art the first lobby shows (the car skins, the platform deck, the buttons and the level
/// badges) on worker threads while the window opens, so the first frame does not wait for it. The
/// pictures are the same as when painted on first use: painting draws nothing at random, and whoever
/// asks for a picture before it is done waits for that picture alone.
/// </summary>
public static class ArtPreload
{
    public static void Start()
    {
        _ = Task.Run(static () => RuntimeHelpers.RunClassConstructor(typeof(Skins).TypeHandle));
        _ = Task.Run(UISprites.Prepare);
    }
}
