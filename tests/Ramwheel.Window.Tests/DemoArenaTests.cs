/*
 * Runs the demo scene in the real window and checks it through screen pixels and component state.
 * Inside fixture.Run a test steps the game with Frames, injects events into Window.Input and runs
 * further frames so that they take effect. Colours are judged by the share of pixels in a region
 * that satisfy a rule, with regions found by ScreenOf for world points and ScreenRect for UI
 * elements. The window and its scene belong to the fixture, so state can outlast a test; the pause
 * and the sea's surface kind are put back before their tests end.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.UI;
using Ramwheel.Game;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>The real window on the demo arena: what the camera shows, and input through the host's adapter.</summary>
[Collection(WindowCollection.Name)]
public class DemoArenaTests(WindowFixture fixture)
{
    private GameWindow Window => fixture.Window;

    private Shot Capture(string? name = null) => Shot.Capture(Window, name == null ? null : Path.Combine(fixture.OutputFolder, name));

    private void Frames(int n)
    {
        // Lifts any pause first, so the frames advance the scene. A test that needs the pause to
        // last has to call Window.Frame itself.
        Window.SetPaused(false);
        for (var i = 0; i < n; i++)
        {
            Window.Frame(WindowFixture.Frame);
        }
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var camera = Camera.Current(Window.Scene)!;
        // A point the camera cannot project fails the test here, rather than sending a meaningless
        // position on to the pixel checks.
        Assert.True(camera.WorldToScreenPoint(world, new Vector2(Window.Width, Window.Height), out var screen));
        return screen;
    }

    /// <summary>The screen rectangle (x, y from the top left, width, height) of a UI element.</summary>
    private Rectangle ScreenRect(string path)
    {
        var rect = Window.Scene.Find("Canvas")!.FindChild(path)!.GetComponent<RectTransform>()!;
        var canvas = rect.Canvas!;
        var r = rect.CanvasRect;
        var k = canvas.ScaleFactor;
        // Canvas units times the scale factor give pixels. Canvas y grows upwards and screen y
        // downwards, so the top edge comes from YMax: on a 720 pixel high screen at scale 1, a
        // YMax of 700 gives y = 20.
        return new Rectangle(r.X * k, canvas.ScreenSize.Y - (r.YMax * k), r.Width * k, r.Height * k);
    }

    private static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    [WindowFact]
    public void The_camera_shows_the_platform_over_water_the_two_cars_in_their_skins_and_the_panel()
    {
        var (shot, platform, player, rival, play, field) = fixture.Run(() =>
        {
            Frames(90);
            var s = Capture("arena.png");
            // The positions are taken after the capture with no Frames call between, so they match
            // the picture closely.
            return (s, ScreenOf(new Vector3(-10, 0, 0)), ScreenOf(Window.Scene.Find("PlayerCar")!.Transform.Position),
                ScreenOf(Window.Scene.Find("Rival")!.Transform.Position), ScreenRect("Panel/PlayButton"), ScreenRect("Panel/NameInput"));
        });

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors(0, 0, shot.Width, shot.Height) > 300, "the frame is nearly blank");

        // Water fills the corners: blue above all.
        Assert.True(shot.Share(0, 100, 200, 400, static (r, g, b) => b > r + 40 && b > g) > 0.9f, "no water at the left edge");

        // The deck is warm wood left of the centre.
        var (x, y) = ((int)platform.X, (int)platform.Y);
        Assert.True(shot.Share(x - 20, y - 20, x + 20, y + 20, static (r, g, b) => r > b + 30 && g > b) > 0.8f, "no platform deck at its centre");

        // The player's car is red and the rival's blue, where the camera should show them.
        Assert.True(shot.Share((int)player.X - 30, (int)player.Y - 35, (int)player.X + 30, (int)player.Y + 10, static (r, g, b) => r > 170 && g < 90 && b < 80) > 0.08f, "no red car at the player's place");
        Assert.True(shot.Share((int)rival.X - 30, (int)rival.Y - 35, (int)rival.X + 30, (int)rival.Y + 10, static (r, g, b) => b > 170 && r < 90) > 0.08f, "no blue car at the rival's place");

        // The play button is orange with white letters across its middle.
        var c = Center(play);
        Assert.True(shot.Share((int)play.X, (int)play.Y, (int)(play.X + play.Width), (int)(play.Y + play.Height), static (r, g, b) => r > 200 && g is > 90 and < 200 && b < 90) > 0.4f, "the play button is not orange");
        Assert.True(shot.Share((int)c.X - 50, (int)c.Y - 12, (int)c.X + 50, (int)c.Y + 12, static (r, g, b) => r > 235 && g > 235 && b > 235) > 0.1f, "no PLAY text on the button");

        // The name field shows its dark text on white.
        Assert.True(shot.Share((int)field.X + 10, (int)field.Y + 10, (int)field.X + 80, (int)(field.Y + field.Height - 10), static (r, g, b) => r < 80 && g < 80 && b < 100) > 0.03f, "no text in the name field");
    }

    [WindowFact]
    public void The_window_shows_a_captured_frame_as_it_was_captured()
    {
        // Paused, the whole frame lies under the see-through overlay, which leaves the capture's alpha
        // below opaque everywhere: the window's copy must not blend it again.
        var (captured, shown) = fixture.Run(() =>
        {
            Frames(30);
            // The pause has to follow Frames, which would lift it again.
            Window.SetPaused(true);
            try
            {
                var image = Window.CaptureFrame(WindowFixture.Frame);
                // The screen is read straight after the capture, with no other frame between, so
                // both images show the same moment.
                var screen = Raylib.LoadImageFromScreen();
                try
                {
                    return (Shot.From(image), Shot.From(screen));
                }
                finally
                {
                    Raylib.UnloadImage(image);
                    Raylib.UnloadImage(screen);
                }
            }
            finally
            {
                Window.SetPaused(false);
            }
        });

        Assert.Equal((captured.Width, captured.Height), (shown.Width, shown.Height));
        var differing = 0;
        // Every second pixel of every second row is sampled. At 1280 by 720 that is 640 * 360 =
        // 230400 samples, and the limit below is 921600 / 400 = 2304, or one in a hundred.
        for (var y = 0; y < captured.Height; y += 2)
        {
            for (var x = 0; x < captured.Width; x += 2)
            {
                var (r, g, b) = captured[x, y];
                var (sr, sg, sb) = shown[x, y];
                // A pixel counts as differing when its worst channel is off by more than 2, so
                // small rounding differences pass.
                differing += Math.Max(Math.Abs(r - sr), Math.Max(Math.Abs(g - sg), Math.Abs(b - sb))) > 2 ? 1 : 0;
            }
        }

        Assert.True(differing < captured.Width * captured.Height / 400, $"{differing} of the sampled pixels differ between the capture and the window");
    }

    [WindowFact]
    public void A_click_on_the_play_button_through_the_input_adapter_raises_its_event()
    {
        var (presses, status) = fixture.Run(() =>
        {
            Frames(1);
            var at = Center(ScreenRect("Panel/PlayButton"));
            var panel = Window.Scene.Find("Panel")!.GetComponent<ArenaDemoPanel>()!;
            // The panel may already have counted presses, so the test compares the difference and
            // not the total.
            var before = panel.presses;
            Window.Input.Inject(new InputEvent(InputEventKind.PointerMove, at));
            Window.Input.Inject(new InputEvent(InputEventKind.PointerDown, at));
            // Press and release are kept in separate frames, so the button sees the pointer held
            // down before it is let go.
            Frames(2);
            Window.Input.Inject(new InputEvent(InputEventKind.PointerUp, at));
            Frames(2);
            Capture("clicked.png");
            return (panel.presses - before, panel.status!.Value);
        });
        Assert.Equal(1, presses);
        Assert.StartsWith("Pressed", status, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_drag_on_the_steering_surface_raises_begin_drag_and_end_with_the_canvas_points_and_turns_the_car()
    {
        var (steering, expected, heading) = fixture.Run(() =>
        {
            Frames(1);
            var s = Window.Scene.Find("TouchSurface")!.GetComponent<ArenaDemoSteering>()!;
            // The lists live on the scene's component and could hold points from earlier input,
            // which would break the exact comparisons below.
            s.beginPoints.Clear();
            s.dragPoints.Clear();
            s.endPoints.Clear();
            var canvas = s.GetComponent<RectTransform>()!.Canvas!;
            // Each step goes 40 pixels right and 40 up, as screen y shrinks upwards. Equal steps
            // on both axes are what make the expected heading 45 degrees.
            var points = new[] { new Vector2(300, 300), new Vector2(340, 260), new Vector2(380, 220), new Vector2(420, 180) };
            Window.Input.Inject(new InputEvent(InputEventKind.PointerMove, points[0]));
            Window.Input.Inject(new InputEvent(InputEventKind.PointerDown, points[0]));
            Frames(1);
            for (var i = 1; i < points.Length; i++)
            {
                Window.Input.Inject(new InputEvent(InputEventKind.PointerMove, points[i]));
                // One frame for each move lets each one raise its own drag event, as the
                // comparison with the three later points requires.
                Frames(1);
            }

            Window.Input.Inject(new InputEvent(InputEventKind.PointerUp, points[^1]));
            Frames(1);
            var world = Array.ConvertAll(points, p => new Vector3(canvas.ScreenToCanvas(p), 0));
            return (s, world, Window.Scene.Find("PlayerCar")!.GetComponent<ArenaDemoDriver>()!.heading);
        });
        // The drag begins at the first move and not at the press: beginPoints holds only the
        // second point, dragPoints the second to the fourth, and endPoints the last.
        Assert.Equal([expected[1]], steering.beginPoints);
        Assert.Equal(expected[1..], steering.dragPoints);
        Assert.Equal([expected[^1]], steering.endPoints);

        // Dragging up and to the right drives away from the camera and to the right.
        Assert.Equal(45, heading, 3);
    }

    [WindowFact]
    public void Typing_into_the_name_field_and_pressing_enter_renames_the_car_card()
    {
        var (ended, card) = fixture.Run(() =>
        {
            Frames(1);
            var field = ScreenRect("Panel/NameInput");
            // The click lands 10 pixels inside the right edge, at mid height.
            var at = new Vector2(field.X + field.Width - 10, field.Y + (field.Height / 2));
            Window.Input.Inject(new InputEvent(InputEventKind.PointerMove, at));
            Window.Input.Inject(new InputEvent(InputEventKind.PointerDown, at));
            Window.Input.Inject(new InputEvent(InputEventKind.PointerUp, at));
            // The click is handled in a frame of its own, so the field can take the focus before
            // the characters arrive.
            Frames(1);
            foreach (var rune in "né".EnumerateRunes())
            {
                Window.Input.Inject(new InputEvent(InputEventKind.Character, default, Character: rune));
            }

            Frames(1);
            Capture("typing.png");
            Window.Input.Inject(new InputEvent(InputEventKind.KeyDown, default, Key: Key.Enter));
            Frames(1);
            var panel = Window.Scene.Find("Panel")!.GetComponent<ArenaDemoPanel>()!;
            return (panel.lastEditedName, panel.nameCard!.Text);
        });
        // The typed "né" is expected after the "You" already in the field, both in the value kept
        // when editing ended and on the car's card.
        Assert.Equal("Youné", ended);
        Assert.Equal("Youné", card);
    }

    [WindowFact]
    public void Escape_pauses_under_an_overlay_and_resumes()
    {
        var (pausedScale, shot, resumedScale, time) = fixture.Run(() =>
        {
            Frames(1);
            Window.Input.Inject(new InputEvent(InputEventKind.KeyDown, default, Key: Key.Escape));
            // Window.Frame is called directly because Frames would unpause the window and undo the
            // Escape key.
            Window.Frame(WindowFixture.Frame);
            var scale = Window.Scene.Time.TimeScale;
            // The clock is read after the frame that took the key, so ten more paused frames must
            // add exactly 0 to it.
            var t0 = Window.Scene.Time.Time;
            for (var i = 0; i < 10; i++)
            {
                Window.Frame(WindowFixture.Frame);
            }

            var t = Window.Scene.Time.Time - t0;
            var s = Capture("paused.png");
            // The same key lifts the pause, which also leaves the shared window running for the
            // next test.
            Window.Input.Inject(new InputEvent(InputEventKind.KeyDown, default, Key: Key.Escape));
            Window.Frame(WindowFixture.Frame);
            return (scale, s, Window.Scene.Time.TimeScale, t);
        });
        Assert.Equal(0, pausedScale);
        Assert.Equal(0, time);
        Assert.Equal(1, resumedScale);

        // The overlay darkens the water and writes "Paused" in white in the middle.
        Assert.True(shot.Share(600, 280, 680, 330, static (r, g, b) => r > 230 && g > 230 && b > 230) > 0.05f, "no pause title");
        Assert.True(shot.Share(0, 100, 200, 400, static (r, g, b) => b < 150) > 0.9f, "the view is not dimmed");
    }

    [WindowFact]
    public void The_sea_turns_to_glowing_magma_when_its_surface_kind_changes()
    {
        var shot = fixture.Run(() =>
        {
            var sea = Window.Scene.Find("Water")!.GetComponent<LiquidSurface>()!;
            sea.UseDefaults(SurfaceKind.Magma);
            try
            {
                Frames(2);
                return Capture("magma.png");
            }
            finally
            {
                // Other tests look for blue water in this same region, so the surface must be
                // restored even when the capture fails.
                sea.UseDefaults(SurfaceKind.Water);
            }
        });
        Assert.True(shot.Share(0, 100, 200, 400, static (r, g, b) => r > b + 40 && r > 90) > 0.9f, "the sea is not red-hot");
    }
}
