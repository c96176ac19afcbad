/*
 * Builds a complete demo scene in one call and hands it back; the class itself keeps no state
 * between calls. Create registers the art, places the camera, light, water and platform, then
 * makes the cars through Car, which gives each one an ArenaDemoDriver that moves it on every
 * update. BuildUi comes last because it looks up the player's driver and name card and passes
 * them, with the celebration emitter, to the steering surface and the panel script. After that the
 * attached components do the work: the driver moves the cars and ArenaDemoPanel answers the button
 * and the name field.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The window's demo arena: a floating round platform over moving water, two bumper cars with name
/// cards and trails, a sun with soft ambient light, and a panel with a text field and a play button
/// over a steering surface. With <paramref name="extraCars"/> it adds more cars (benchmarks).
/// </summary>
public static class ArenaDemoScene
{
    /// <summary>
    /// Sizes the platform art and, less a margin of 3, the distance at which a car driving straight
    /// turns back.
    /// </summary>
    public const float PlatformRadius = 14f;

    /// <summary>
    /// Throws on null options. An extraCars of zero or less leaves just the player and the rival.
    /// </summary>
    public static Scene Create(SceneOptions options, int extraCars = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = new Scene(options);
        // Must precede Car and BuildUi, which load flag, badge and button sprites by name from
        // these resources.
        ArtResources.Register(scene.Resources);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // Height, distance and pitch belong together: looking down 42 degrees from 19 up, the view
        // meets height 0 about 19 / tan 42 = 21.1 ahead, almost exactly the centre of the arena.
        // Changing one alone moves the platform off centre.
        cameraObject.Transform.LocalPosition = new Vector3(0, 19, -21);
        cameraObject.Transform.LocalEulerAngles = new Vector3(42, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.FogStart = 70;
        camera.FogEnd = 260;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(55, -35, 0);
        sun.AddComponent<DirectionalLight>();

        var water = scene.CreateObject("Water");
        water.Transform.LocalPosition = new Vector3(0, -3.5f, 0);
        water.AddComponent<LiquidSurface>().Size = 420;

        var platform = scene.CreateObject("Platform");
        PlatformArt.Build(platform, PlatformRadius);

        var player = Car(scene, "PlayerCar", 0, new Vector3(-4, 0, -2), 20, "You", 44);
        var rival = Car(scene, "Rival", 1, new Vector3(5, 0, 4), 200, "Kenji", 81);
        // The driver takes its starting angle from the car's position on its first update, then
        // puts the car on the circle. The player starts 4.47 from the centre, so joining radius
        // 4.5 hardly shows; at 35 degrees a second a lap takes about 10.3 s.
        player.GetComponent<ArenaDemoDriver>()!.orbitRadius = 4.5f;
        player.GetComponent<ArenaDemoDriver>()!.orbitSpeed = -35;
        // A wider circle and the opposite sign of speed: the rival passes the player the other
        // way, with 3 units between their paths.
        rival.GetComponent<ArenaDemoDriver>()!.orbitRadius = 7.5f;
        rival.GetComponent<ArenaDemoDriver>()!.orbitSpeed = 28;
        for (var i = 0; i < extraCars; i++)
        {
            // Spaces the cars evenly by angle from +z. With four extras, i = 1 gives a quarter
            // turn: position (9, 0, 0) and heading 90 + 90 = 180, along the circle rather than
            // outwards.
            var a = i * MathF.Tau / Math.Max(1, extraCars);
            // Numbering starts at 2 because the player and the rival use skins 0 and 1. The flag
            // index wraps, so there may be more cars than codes.
            var extra = Car(scene, $"Car{i + 2}", i + 2, new Vector3(MathF.Sin(a) * 9, 0, MathF.Cos(a) * 9), (a * 180 / MathF.PI) + 90, $"Bot {i + 2}", FlagArt.Codes[(i + 3) % FlagArt.Codes.Length]);
            extra.GetComponent<ArenaDemoDriver>()!.orbitRadius = 9.5f;
            // One speed for all extras keeps their even spacing as they circle.
            extra.GetComponent<ArenaDemoDriver>()!.orbitSpeed = 20;
        }

        // A child of the rival, so the sparks stay 1.6 ahead of its centre as it turns.
        var sparks = scene.CreateObject("Sparks", rival);
        sparks.Transform.LocalPosition = new Vector3(0, 0.6f, 1.6f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 60;
        emitter.Loop = true;
        emitter.PlayOnEnable = true;
        emitter.Lifetime = 0.5f;
        emitter.Speed = 5;
        emitter.SpreadAngle = 60;
        emitter.StartSize = 0.5f;
        emitter.EndSize = 0.1f;
        emitter.StartColor = Color.FromHex("FFD36B");
        emitter.EndColor = Color.FromHex("FF5A1F").WithAlpha(0);
        emitter.Additive = true;

        var burstObject = scene.CreateObject("Celebration", player);
        burstObject.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var burst = burstObject.AddComponent<ParticleEmitter>();
        // The particles come from the burst alone, as the emission rate is 0; ArenaDemoPanel.Play
        // sets it off at each press.
        burst.Burst = 90;
        burst.EmissionRate = 0;
        burst.Duration = 0.1f;
        burst.Lifetime = 1.4f;
        burst.Speed = 9;
        burst.SpreadAngle = 50;
        burst.StartSize = 0.5f;
        burst.EndSize = 0.2f;
        burst.Palette = [Color.FromHex("FF4D4D"), Color.FromHex("FFD23F"), Color.FromHex("3BCEAC"), Color.FromHex("5E7CFF"), Color.White];

        BuildUi(scene, player, burst);
        return scene;
    }

    /// <summary>
    /// Returns a car set to drive straight, since the driver's orbitRadius starts at 0; callers
    /// wanting a circle set it afterwards. The car has no parent, which matters because the driver
    /// measures from the local origin.
    /// </summary>
    private static SceneObject Car(Scene scene, string name, int skin, Vector3 position, float heading, string label, int country)
    {
        var car = scene.CreateObject(name);
        CarArt.Build(car, skin);
        car.Transform.LocalPosition = position;
        var driver = car.AddComponent<ArenaDemoDriver>();
        driver.heading = heading;
        // 14 - 3 = 11: a car driving straight heads back to the middle once past this distance.
        // The circle branch doesn't check it, so orbit radii have to fit the platform themselves.
        driver.arenaRadius = PlatformRadius - 3;
        // BuildUi finds the player's card by searching its children for a TextLabel3D, so a second
        // such label on the car could be picked instead.
        var card = scene.CreateObject("NameCard", car);
        card.Transform.LocalPosition = new Vector3(0, 3.6f, 0);
        var text = card.AddComponent<TextLabel3D>();
        text.Text = label;
        text.Size = 0.9f;
        text.Icon = scene.Resources.LoadSprite(ArtResources.FlagPrefix + country);
        return car;
    }

    private static void BuildUi(Scene scene, SceneObject player, ParticleEmitter burst)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        // The steering surface covers the screen behind everything else.
        var surface = Element(scene, canvasObject, "TouchSurface");
        surface.GetComponent<RectTransform>()!.Stretch();
        // Invisible, but it gives the pointer something to hit across the whole screen.
        surface.AddComponent<Image>().Color = Color.Clear;
        surface.AddComponent<ArenaDemoSteering>().car = player.GetComponent<ArenaDemoDriver>();

        // Top left: level badge and grade.
        var level = Element(scene, canvasObject, "LevelBox");
        // Offsets run right and up from the anchor corner, so (30, -30) insets the box from the
        // top left.
        level.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0, 1), new Vector2(420, 150), new Vector2(30, -30));
        var levelBg = level.AddComponent<Image>();
        levelBg.Color = new Color(0.06f, 0.1f, 0.18f, 0.55f);
        levelBg.CornerRadius = 30;
        // Lets a drag that begins over the box reach the steering surface behind it.
        levelBg.RaycastTarget = false;
        var badge = Element(scene, level, "Badge");
        badge.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(15, 0));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = scene.Resources.LoadSprite(ArtResources.BadgePrefix + "3");
        badgeImage.RaycastTarget = false;
        var grade = Label(scene, level, "Grade", "Gold III", 48, TextAnchor.MiddleLeft, Text.BoldFont);
        // The left inset clears the badge, which ends at 15 + 120 = 135.
        grade.RectTransform.Stretch(150, 0, 10, 0);
        grade.Color = Color.FromBytes(255, 230, 4);
        grade.Owner.AddComponent<Outline>().EffectColor = Color.FromBytes(120, 70, 0);

        // Bottom middle: the panel with a name field and the play button.
        var panel = Element(scene, canvasObject, "Panel");
        panel.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.5f, 0), new Vector2(680, 330), new Vector2(0, 40));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(0.07f, 0.11f, 0.2f, 0.82f);
        panelImage.CornerRadius = 36;
        // The script subscribes to the button and the field in OnStart and skips whichever is
        // null, so both must be assigned before it starts, as they are below.
        var script = panel.AddComponent<ArenaDemoPanel>();
        script.nameCard = player.GetComponentInChildren<TextLabel3D>();
        script.burst = burst;

        var title = Label(scene, panel, "Title", "Your name", 34, TextAnchor.MiddleLeft, Text.DefaultFont);
        title.RectTransform.SetAnchor(new Vector2(0, 1), new Vector2(600, 50), new Vector2(40, -22));
        title.Color = new Color(0.75f, 0.82f, 0.95f);

        var field = Element(scene, panel, "NameInput");
        field.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.5f, 1), new Vector2(600, 90), new Vector2(0, -75));
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Color = new Color(1, 1, 1, 0.95f);
        fieldImage.CornerRadius = 20;
        var fieldText = Label(scene, field, "Text", "", 44, TextAnchor.MiddleLeft, Text.DefaultFont);
        fieldText.RectTransform.Stretch(24, 0, 24, 0);
        fieldText.Color = Color.FromHex("1D2433");
        var placeholder = Label(scene, field, "Placeholder", "Type a name", 44, TextAnchor.MiddleLeft, Text.DefaultFont);
        placeholder.RectTransform.Stretch(24, 0, 24, 0);
        placeholder.Color = Color.FromHex("8A93A6");
        var input = field.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.MaxLength = 16;
        // Matches the label given to the player's car, so field and card agree before the first
        // edit; change both together.
        input.Text = "You";
        script.nameInput = input;

        var play = Element(scene, panel, "PlayButton");
        // The stack is tight: the field ends 75 + 90 = 165 below the panel's top and the button
        // begins at 330 - 28 - 130 = 172. A taller field or button needs a taller panel.
        play.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.5f, 0), new Vector2(360, 130), new Vector2(0, 28));
        var playImage = play.AddComponent<Image>();
        playImage.Sprite = scene.Resources.LoadSprite("UI/Common/play_btn");
        var button = play.AddComponent<Button>();
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f);
        script.playButton = button;
        var playText = Label(scene, play, "Label", "PLAY", 60, TextAnchor.MiddleCenter, Text.BoldFont);
        playText.RectTransform.Stretch(0, 12, 0, 0);
        playText.Owner.AddComponent<Outline>().EffectColor = Color.FromHex("9C3F00");

        // Stays empty until the first press, when Play writes the count.
        var status = Label(scene, panel, "Status", "", 28, TextAnchor.MiddleRight, Text.DefaultFont);
        status.RectTransform.SetAnchor(new Vector2(1, 0), new Vector2(200, 40), new Vector2(-24, 20));
        status.Color = new Color(0.75f, 0.82f, 0.95f);
        script.status = status;
    }

    /// <summary>
    /// Adds the RectTransform that callers then fetch without a null check; they also set its
    /// layout.
    /// </summary>
    private static SceneObject Element(Scene scene, SceneObject parent, string name)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>
    /// Leaves layout and colour to the caller, who reaches them through the returned text.
    /// </summary>
    private static Text Label(Scene scene, SceneObject parent, string name, string value, float size, TextAnchor alignment, string font)
    {
        var text = Element(scene, parent, name).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Font = font;
        return text;
    }
}
