using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The arenas, one template each: a square over water, a disc over water, a long strip over magma.</summary>
public static class ArenaTemplates
{
    public static readonly Template Square = new("ArenaSquare", root =>
    {
        ArenaBuilder.BoxPlatform(root, 20, 20);
        ArenaBuilder.Markers(root, ArenaBuilder.Ring(7, 6.5f, 20), new Vector2(0, -1));
        ArenaBuilder.Sea(root, magma: false);
    });

    public static readonly Template Disc = new("ArenaDisc", root =>
    {
        ArenaBuilder.DiscPlatform(root, 11);
        ArenaBuilder.Markers(root, ArenaBuilder.Ring(9, 7, 0), new Vector2(0, 0));
        ArenaBuilder.Sea(root, magma: false);
    });

    public static readonly Template Strip = new("ArenaStrip", root =>
    {
        ArenaBuilder.BoxPlatform(root, 28, 14);
        ReadOnlySpan<Vector2> marks = [new(-10, 3.5f), new(-10, -3.5f), new(10, 3.5f), new(10, -3.5f), new(0, 4.5f)];
        ArenaBuilder.Markers(root, marks, new Vector2(0, -2));
        ArenaBuilder.Sea(root, magma: true);
    });

    /// <summary>Every arena, in the order of the saved arena index.</summary>
    public static Template[] All => [Square, Disc, Strip];
}
