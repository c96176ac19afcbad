using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// Plays the game as a person would, for demonstrations and headless runs: presses through the
/// lobby, offer and results screens by their flags, and during play drags on the steering surface
/// towards the nearest opponent, turning back towards the middle when the edge is close ahead.
/// </summary>
public sealed class PlayerAutopilot : Component
{
    /// <summary>Seconds the autopilot lingers on a screen before pressing its button.</summary>
    public float screenDelay = 0.5f;

    /// <summary>Seconds between two drags.</summary>
    public float steerInterval = 0.1f;

    /// <summary>How far ahead it looks for the platform's edge.</summary>
    public float edgeLookAhead = 2.5f;

    /// <summary>How close to the edge, straight out from the middle, it lets itself come.</summary>
    public float edgeMargin = 3f;

    /// <summary>How far behind an opponent it aims.</summary>
    public float tailLead = 0.8f;

    /// <summary>
    /// Seconds of play after which it changes tactics: it stops backing away from a nearby edge (on a
    /// platform shrunk to its floor every place is near the edge) and rams the nearest opponent from the
    /// middle's side, so that the push sends the opponent outwards. Chasing its tail, as before, meets a
    /// chasing opponent head on in the middle again and again, and a normal round has no clock.
    /// </summary>
    public float patienceSeconds = 90;

    /// <summary>
    /// Seconds of play after which it stops steering altogether, as a person who has had enough would: the
    /// car drives on until it leaves the platform or is rammed off, so no round holds an unattended run for ever.
    /// </summary>
    public float giveUpSeconds = 240;

    /// <summary>Length in pixels of each drag.</summary>
    public float dragLength = 80;

    private GameState seenState = (GameState)(-1);

    private float stateSince;

    private float nextSteer;

    /// <summary>The scene's navigation world, looked up at the first drag: a scene keeps its world.</summary>
    private NavigationWorld? navigation;

    private SceneObject? ratePrompt;

    private SceneObject? adOverlay;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        if (gm == null || ui == null)
        {
            return;
        }

        var state = gm.gameState;
        if (state != seenState)
        {
            seenState = state;
            stateSince = Time.Time;
        }

        var lingered = Time.Time - stateSince >= screenDelay;

        // A dialog over the game takes the pointer: answer the rating prompt with "Not now", as a person would.
        if (lingered && Shown(RatePrompt.ObjectName, ref ratePrompt)?.GetComponent<RatePrompt>() is { } prompt)
        {
            prompt.Close();
        }

        switch (state)
        {
            case GameState.GameStateWaiting when Waited(lingered) && !ui.hasReady:
                gm.gameMode = GameMode.GameModeNormal;
                ui.hasReady = true;
                break;
            case GameState.GameStateRewardAd when Waited(lingered) && !ui.hasRewardAD:
                gm.SetPlayerLeftLife(1);
                gm.leftTime = GameConfig.arenaTime;
                ui.hasRewardAD = true;
                break;
            case GameState.GameStatePlaying when Time.Time >= nextSteer && Time.Time - stateSince < giveUpSeconds:
                nextSteer = Time.Time + steerInterval;
                Steer(gm);
                break;
            case GameState.GameStateResult when Waited(lingered) && !ui.hasContinue:
                ui.hasContinue = true;
                break;
        }
    }

    /// <summary>
    /// Whether the screen has been up long enough and no full-window ad is showing: an ad takes the pointer
    /// too, and like a person the autopilot waits for it to end before pressing on. Asked only on the screens
    /// it presses through, not every frame of play.
    /// </summary>
    private bool Waited(bool lingered) => lingered && Shown(AdOverlay.ObjectName, ref adOverlay) == null;

    /// <summary>
    /// The dialog <paramref name="name"/> as the scene finds it by name. A dialog is an active root object of
    /// its own, one at a time: while the one found last is still alive, active, a root and so named, the
    /// scene's search, which goes through the roots in order, could only find it (or a namesake before it),
    /// so the search of the whole tree, every frame an ad shows, is left out.
    /// </summary>
    private SceneObject? Shown(string name, ref SceneObject? found)
    {
        if (found is { IsDestroyed: false, ActiveInHierarchy: true, Parent: null } last && last.Name == name)
        {
            return last;
        }

        return found = Scene.Find(name);
    }

    private void Steer(GameManager gm)
    {
        var roster = gm.controller;
        var player = roster?.playerCar;
        if (Scene.Input is not UISystem ui || roster == null || player == null || player.IsDestroyed)
        {
            return;
        }

        var at = player.Transform.Position;
        var aim = Vector3.Zero;
        var best = float.MaxValue;
        var nearest = Vector3.Zero;
        SceneObject? target = null;
        var cautious = Time.Time - stateSince < patienceSeconds;
        // Each car's component as the roster remembers it beside the entry, not searched for anew every drag.
        var cars = roster.cars;
        for (var i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == player || other.IsDestroyed || !other.ActiveInHierarchy || roster.CarAt(i) is not { } car || car.GetWillDie())
            {
                continue;
            }

            var position = other.Transform.Position;
            var d = Vector3.DistanceSquared(position, at);
            if (d < best)
            {
                best = d;
                nearest = position;
                target = other;
            }
        }

        if (target != null)
        {
            // Aim a little behind the nearest opponent: a hit in its tail launches it.
            aim = nearest - (target.Transform.Forward * tailLead) - at;
        }

        var middle = roster.mapBox.Transform.Position;
        var centre = middle - at;
        var navigation = this.navigation ??= Scene.Navigation;
        var onMesh = navigation.SamplePosition(at, 0.5f, NavAreas.AllAreas, out _);
        var outward = new Vector3(-centre.X, 0, -centre.Z);

        // The edge straight out matters only while cautious. Past that it is still traced off the mesh,
        // where the trace is what fails and says so in the log; on the mesh the trace ahead below starts
        // from the same point, so leaving this one out there changes nothing but the time.
        var nearEdge = outward.LengthSquared() > 1e-4f && (cautious || !onMesh)
            && navigation.Raycast(at, at + (Vector3.Normalize(outward) * edgeMargin), out _, NavAreas.AllAreas);
        if (!cautious && best != float.MaxValue)
        {
            // Straight at the opponent when nearer the middle than it is, so the ram pushes it outwards;
            // otherwise back to the middle first.
            aim = Vector3.DistanceSquared(at, middle) < Vector3.DistanceSquared(nearest, middle) ? nearest - at : centre;
        }

        // The heading is worked out only for the trace ahead, which the earlier answers often make needless,
        // and as the yaw alone (the Euler angles' yaw, bit for bit) rather than all three angles.
        if (!onMesh || (cautious && nearEdge)
            || navigation.Raycast(at, at + Util.GetForceByAngles(Util.EulerYaw(player.Transform.Rotation), edgeLookAhead), out _, NavAreas.AllAreas)
            || best == float.MaxValue)
        {
            aim = centre;
        }

        aim.Y = 0;
        if (aim.LengthSquared() < 1e-4f)
        {
            return;
        }

        // A short drag on the middle of the window, as a finger would make it: press, move past the
        // drag threshold (the drag begins there), move on along the aim, lift. Window y grows downwards.
        aim = Vector3.Normalize(aim);
        var screen = new Vector2(aim.X, -aim.Z);
        var start = ui.ScreenSize * 0.5f;
        var begin = start + (screen * (ui.DragThreshold + 2));
        ui.PointerDown(start);
        ui.PointerMove(begin);
        ui.PointerMove(begin + (screen * dragLength));
        ui.PointerUp(begin + (screen * dragLength));
    }
}
