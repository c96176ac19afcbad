using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// A full-window ad: the advertiser's card over a dimmed game, a countdown and a close button. It runs
/// in real time (a paused game does not stop it), closes itself when the countdown ends, and tells its
/// host whether it ran to the end. Clicking the card is an ad click.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";

    private static readonly Color[] CardColors =
    [
        Color.FromBytes(232, 86, 62), Color.FromBytes(46, 134, 222), Color.FromBytes(60, 170, 110), Color.FromBytes(150, 90, 210),
    ];

    private IAdOverlayHost? host;

    private Text? countdown;

    private int shownSeconds = -1;

    private bool closed;

    public AdOverlayKind kind { get; private set; }

    /// <summary>The ad unit or slot the overlay plays for.</summary>
    public string adUnitId { get; private set; } = "";

    public string advertiser { get; private set; } = "";

    /// <summary>Real seconds left before it ends.</summary>
    public float remaining { get; private set; }

    public Button closeButton { get; private set; } = null!;

    public Button card { get; private set; } = null!;

    public static AdOverlay Show(Scene scene, IAdOverlayHost host, AdOverlayKind kind, string adUnitId, string advertiser, float seconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = OverlayWidgets.Canvas(scene, ObjectName, OverlayWidgets.OverlaySortOrder + 5);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.host = host;
        overlay.kind = kind;
        overlay.adUnitId = adUnitId;
        overlay.advertiser = advertiser;
        overlay.remaining = MathF.Max(0.1f, seconds);
        overlay.Build(root);
        return overlay;
    }

    private void Build(SceneObject root)
    {
        // The ad covers the whole window, as on a phone, and its backdrop catches the pointer so
        // nothing behind it is pressed by accident.
        OverlayWidgets.Fill(root, "Backdrop", new Color(0.03f, 0.04f, 0.07f, 1f));
        var color = CardColors[(advertiser.Length + (int)kind) % CardColors.Length];
        var cardImage = OverlayWidgets.Box(root, "Card", color, new Vector2(0.5f, 0.5f), new Vector2(620, 900), new Vector2(0, -20), 36);
        card = cardImage.Owner.AddComponent<Button>();
        card.TargetGraphic = cardImage;
        card.OnClick.AddListener(Click);
        var c = cardImage.Owner;
        OverlayWidgets.Label(c, "Badge", kind == AdOverlayKind.Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT", 26, new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 1), new Vector2(560, 40), new Vector2(0, -40));
        OverlayWidgets.Label(c, "Advertiser", advertiser, 72, Color.White, new Vector2(0.5f, 0.5f), new Vector2(560, 120), new Vector2(0, 120), bold: true);
        OverlayWidgets.Label(c, "Tagline", "Tap to find out more", 32, new Color(1, 1, 1, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(560, 60), new Vector2(0, 20));
        countdown = OverlayWidgets.Label(c, "Countdown", "", 34, Color.White, new Vector2(0.5f, 0), new Vector2(560, 60), new Vector2(0, 60), bold: true);
        closeButton = OverlayWidgets.Button(root, "Close", "\u2715", new Color(0, 0, 0, 0.6f), new Vector2(1, 1), new Vector2(90, 90), new Vector2(-30, -30), CloseEarly);
        UpdateCountdown();
    }

    protected override void OnUpdate()
    {
        if (closed)
        {
            return;
        }

        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0)
        {
            remaining = 0;
            Finish(true);
            return;
        }

        UpdateCountdown();
    }

    // Removed by something else (the scene closing): the ad counts as closed early, so its network
    // does not wait for it for ever.
    protected override void OnDestroyed()
    {
        if (!closed)
        {
            closed = true;
            host?.OverlayClosed(this, false);
        }
    }

    /// <summary>What the close button does: ends the ad before its time.</summary>
    public void CloseEarly() => Finish(false);

    public void Click()
    {
        if (!closed)
        {
            host?.OverlayClicked(this);
        }
    }

    private void Finish(bool watchedToEnd)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Owner.Destroy();
        host?.OverlayClosed(this, watchedToEnd);
    }

    // The text changes once a second, so it is rebuilt only then.
    private void UpdateCountdown()
    {
        var seconds = (int)MathF.Ceiling(remaining);
        if (seconds == shownSeconds || countdown == null)
        {
            return;
        }

        shownSeconds = seconds;
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        countdown.Value = kind == AdOverlayKind.Rewarded ? "Reward in " + n + " s" : "Closes in " + n + " s";
    }
}
