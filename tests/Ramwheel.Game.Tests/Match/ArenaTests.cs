/*
 * Checks how arenas are built from their templates and filled with cars. A MatchFixture starts a
 * match over preferences whose scenesIndex selects the template, and after a frame or two the
 * tests read the roster and the arena's child objects. The final test instantiates the templates
 * itself to check the parts that the match code looks up by name or tag.
 */
using System.Numerics;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class ArenaTests
{
    [Fact]
    public void The_lobby_builds_one_hidden_opponent_per_marker_with_distinct_rows_then_the_player()
    {
        using var m = new MatchFixture(seed: 5);
        m.Frames(2);
        Assert.Equal(GameState.GameStateWaiting, m.Game.gameState);
        var roster = m.Roster;
        // The same ring that the arena's markers are expected to follow. Seven opponents and the
        // player make the eight cars counted next.
        var markers = ArenaBuilder.Ring(7, 6.5f, 20);
        Assert.Equal(8, roster.cars.Count);
        Assert.Same(roster.playerCar, roster.cars[^1]);
        Assert.True(roster.playerCar!.ActiveSelf);
        var rows = new HashSet<CarInfoItem>();
        for (var i = 0; i < 7; i++)
        {
            // Opponents fill the roster in marker order and the player comes last, so index i
            // pairs a car with its marker.
            var car = roster.cars[i];
            Assert.False(car.ActiveSelf);
            var at = car.Transform.LocalPosition;
            // A marker is a point on the ground plane: its Y becomes the world Z.
            Assert.Equal(new Vector3(markers[i].X, 0, markers[i].Y), at);
            var row = car.GetComponent<AICar>()!.carInfoItem;
            Assert.True(rows.Add(row), $"row {row.Name} handed out twice");
            Assert.Equal(0, row.killed);
        }

        var aiCars = m.Game.arena!.FindChild("AiCars")!;
        Assert.Equal(7, aiCars.Children.Count);
        Assert.All(aiCars.Children, c => Assert.NotNull(c.GetComponent<AICar>()));
        Assert.Null(m.Game.arena.FindChild("PlayerTemp"));
        Assert.Same(m.Game.arena.FindChild("Map"), roster.mapBox);
        Assert.Equal(new Vector3(0, 0, -1), roster.playerCar.Transform.LocalPosition);
    }

    [Fact]
    public void A_saved_arena_index_past_the_templates_builds_the_first()
    {
        var prefs = Preferences.InMemory();
        // The length is one past the last valid index, the smallest value that is too large.
        prefs.SetInt("scenesIndex", ArenaTemplates.All.Length);
        using var m = new MatchFixture(preferences: prefs);
        m.Frames(1);
        Assert.Equal(ArenaTemplates.Square.Name, m.Game.arena!.Name);
    }

    [Fact]
    public void More_markers_than_catalogue_rows_reuse_rows_instead_of_searching_for_ever()
    {
        // Loaded before it is cut down, so that there is a full catalogue to keep and restore.
        CarInfoItem.LoadJson();
        var catalogue = CarInfoItem.items;
        try
        {
            // The catalogue is static, so the finally block puts the full one back for other
            // tests. Index 1 selects the disc, whose nine markers outnumber these three rows; with
            // the player that makes ten cars.
            CarInfoItem.items = catalogue![..3];
            var prefs = Preferences.InMemory();
            prefs.SetInt("scenesIndex", 1);
            using var log = Log.Capture();
            using var m = new MatchFixture(preferences: prefs);
            m.Frames(1);
            Assert.Equal(ArenaTemplates.Disc.Name, m.Game.arena!.Name);
            Assert.Equal(10, m.Roster.cars.Count);
            Assert.True(log.Contains("has 9 spawn markers but the car catalogue only 3 rows; rows are reused"));
            var firstThree = new HashSet<CarInfoItem>();
            // Reuse may begin only when the rows run out, so the first three opponents must still
            // have three different ones.
            for (var i = 0; i < 3; i++)
            {
                firstThree.Add(m.Roster.cars[i].GetComponent<AICar>()!.carInfoItem);
            }

            Assert.Equal(3, firstThree.Count);
        }
        finally
        {
            CarInfoItem.items = catalogue;
        }
    }

    [Fact]
    public void Every_arena_has_its_platform_volume_and_five_to_nine_markers()
    {
        using var m = new MatchFixture();
        foreach (var template in ArenaTemplates.All)
        {
            // Instantiated inactive, which is why the component search below has to include
            // inactive objects.
            var arena = m.Scene.Instantiate(template, active: false);
            var markers = arena.FindChild("AiCars")!.Children.Count;
            Assert.InRange(markers, 5, 9);
            Assert.NotNull(arena.FindChild("PlayerTemp"));
            var map = arena.FindChild("Map")!;
            Assert.NotNull(map.GetComponentInChildren<LocalNavMeshBuilder>(includeInactive: true));
            Assert.Equal("Map", map.FindChild("Platform")!.Tag);
            Assert.Contains(arena.Children, c => c.Tag is "OceanDie" or "OceanDieMagma");
            arena.Destroy();
        }

        Assert.Contains(ArenaTemplates.All, t => t == ArenaTemplates.Strip);
    }
}
