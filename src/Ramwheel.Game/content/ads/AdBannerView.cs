/*
 * Builds the banner's widgets on a canvas of their own and passes clicks back to whoever showed
 * it. Show creates the canvas and the view, stores the ad's details and the callback, then wires
 * the card button to Click. Click hands the stored ad unit id to that callback.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The banner: a strip along the bottom of the window with the advertiser's card in the middle. Clicking it is an ad click.</summary>
public sealed class AdBannerView : Component
{
    public const string ObjectName = "AdBanner";

    /// <summary>The strip's height in canvas units (a 50-point banner on a phone-sized canvas).</summary>
    public const float Height = 104;

    private Action<string>? clicked;

    public string adUnitId { get; private set; } = "";

    public string advertiser { get; private set; } = "";

    /// <summary>
    /// Null until Show has built the card.
    /// </summary>
    public Button card { get; private set; } = null!;

    public static AdBannerView Show(Scene scene, string adUnitId, string advertiser, float maxWidth, Action<string> onClick)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = OverlayWidgets.Canvas(scene, ObjectName);
        var view = root.AddComponent<AdBannerView>();
        view.adUnitId = adUnitId;
        view.advertiser = advertiser;
        view.clicked = onClick;
        var strip = OverlayWidgets.Box(root, "Strip", Color.FromBytes(22, 24, 32, 235), new Vector2(0.5f, 0), new Vector2(4000, Height), Vector2.Zero);
        // Lets presses beside the card pass through the strip.
        strip.RaycastTarget = false;
        // Converts points to canvas units at the ratio behind Height (50 * 2.08 = 104), then
        // limits the result: 320 gives 665.6, while 728 is cut to 740.
        var width = Math.Clamp(maxWidth * 2.08f, 200, 740);
        var cardImage = OverlayWidgets.Box(root, "Card", Color.FromBytes(250, 200, 60), new Vector2(0.5f, 0), new Vector2(width, Height - 16), new Vector2(0, 8), 14);
        view.card = cardImage.Owner.AddComponent<Button>();
        view.card.TargetGraphic = cardImage;
        view.card.OnClick.AddListener(view.Click);
        OverlayWidgets.Label(cardImage.Owner, "Ad", "Ad", 22, Color.FromBytes(60, 50, 20), new Vector2(0, 0.5f), new Vector2(60, 40), new Vector2(16, 0), bold: true);
        // The text starts 80 units from the card's left edge (60 from the reduced width plus the
        // 20 shift), clear of the "Ad" label that ends at 76.
        OverlayWidgets.Label(cardImage.Owner, "Advertiser", advertiser + " \u2014 tap to see more", 30, Color.FromBytes(40, 34, 20), new Vector2(0.5f, 0.5f), new Vector2(width - 120, Height - 30), new Vector2(20, 0), bold: true);
        return view;
    }

    public void Click() => clicked?.Invoke(adUnitId);
}
