using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Game.Tests.Match;

namespace Ramwheel.Game.Tests.Cars;

/// <summary>
/// A round nobody draws skips the upkeep that only feeds the picture. Drawn from a later frame on, it must
/// show the name cards and sparks it would show had it been drawn all along, and play the same round.
/// </summary>
[Collection("Game")]
public sealed class LateDrawingTests
{
    private const int UndrawnFrames = 600;

    private sealed record Picture(List<Vector3> Cars, List<(Quaternion Rotation, Vector3 Scale, Vector3 Position)> Cards, List<(Vector3 Position, float Size, float Age)> Sparks);

    private static Picture Play(bool drawnAllAlong, out List<TrailRenderer> trails, out List<Vector3> trailAnchors)
    {
        using var m = new MatchFixture(seed: 4, autopilot: true);
        m.Frames(UndrawnFrames, drawn: drawnAllAlong);
        m.Frames(1, drawn: true);

        var picture = new Picture([], [], []);
        var ais = new List<AICar>();
        var emitters = new List<ParticleEmitter>();
        trails = [];
        foreach (var root in m.Scene.Roots)
        {
            root.GetComponentsInChildren(ais);
            root.GetComponentsInChildren(emitters);
            root.GetComponentsInChildren(trails);
            foreach (var ai in ais)
            {
                picture.Cars.Add(ai.Transform.Position);
                if (ai.infoGameObject is { ActiveSelf: true } card)
                {
                    picture.Cards.Add((card.Transform.LocalRotation, card.Transform.LocalScale, card.Transform.LocalPosition));
                }
            }

            foreach (var emitter in emitters)
            {
                foreach (var p in emitter.Particles)
                {
                    picture.Sparks.Add((p.Position, p.Size, p.Age));
                }
            }
        }

        Assert.Equal(GameState.GameStatePlaying, m.Game.gameState);
        trailAnchors = trails.Select(t => t.Transform.Position).ToList();
        return picture;
    }

    [Fact]
    public void A_round_drawn_from_a_later_frame_shows_the_name_cards_and_sparks_of_one_drawn_all_along()
    {
        var always = Play(true, out var alwaysTrails, out _);
        var late = Play(false, out var lateTrails, out var lateAnchors);

        Assert.Equal(always.Cars, late.Cars);
        Assert.NotEmpty(always.Cards);
        Assert.Equal(always.Cards, late.Cards);
        Assert.NotEmpty(always.Sparks);
        Assert.Equal(always.Sparks, late.Sparks);

        // Trails start afresh at their cars the first drawn frame, as trails made that frame would.
        Assert.Contains(alwaysTrails, t => t.PointCount > 1);
        Assert.NotEmpty(lateTrails);
        for (var i = 0; i < lateTrails.Count; i++)
        {
            Assert.InRange(lateTrails[i].PointCount, 0, 1);
            if (lateTrails[i].PointCount == 1)
            {
                Assert.Equal(lateAnchors[i], lateTrails[i].GetPoint(0, out _));
            }
        }
    }
}
