/*
 * Draws the banner and the interstitial in a real window, captures the frame and judges it by
 * position and by the share of pixels in a colour range. Showing, drawing and capturing happen
 * inside fixture.Run, while the assertions work afterwards on the returned picture and boxes. The
 * overlay is removed in a finally block, followed by one more frame, so that it does not stay in
 * the window the tests share.
 */
using Ramwheel.Engine.UI;
using Ramwheel.Game;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>The ad overlays as the window draws them: the banner strip at the bottom and a full-window interstitial.</summary>
[Collection(WindowCollection.Name)]
public class AdOverlayWindowTests(WindowFixture fixture)
{
    /// <summary>
    /// Counts the closes so that a test can tell that closing was reported once; clicks are
    /// ignored.
    /// </summary>
    private sealed class Host : IAdOverlayHost
    {
        public int closes;

        public void OverlayClicked(AdOverlay overlay)
        {
        }

        public void OverlayClosed(AdOverlay overlay, bool watchedToEnd) => closes++;
    }

    private GameWindow Window => fixture.Window;

    private Shot Capture(string name) => Shot.Capture(Window, Path.Combine(fixture.OutputFolder, name));

    /// <summary>The screen rectangle (left, top, right, bottom in pixels) of a graphic.</summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenBox(Graphic g)
    {
        var canvas = g.RectTransform.Canvas!;
        var r = g.RectTransform.CanvasRect;
        var k = canvas.ScaleFactor;
        return ((int)(r.X * k), (int)(canvas.ScreenSize.Y - (r.YMax * k)), (int)(r.XMax * k), (int)(canvas.ScreenSize.Y - (r.Y * k)));
    }

    [WindowFact]
    public void The_banner_is_a_strip_along_the_bottom_of_the_window()
    {
        var (shot, card) = fixture.Run(() =>
        {
            var banner = AdBannerView.Show(Window.Scene, "unit", "Turbo Tyres", 300, _ => { });
            try
            {
                // The banner shows in the picture only after a frame has been drawn, so this must
                // come before the capture.
                Window.Frame(WindowFixture.Frame);
                return (Capture("ad-banner.png"), ScreenBox(banner.card.TargetGraphic!));
            }
            finally
            {
                banner.Owner.Destroy();
                Window.Frame(WindowFixture.Frame);
            }
        });

        // In a picture 720 high, the card must end at 710 or lower and start below 612.
        Assert.True(card.Y1 >= shot.Height - 10 && card.Y0 > shot.Height * 0.85, $"banner at {card}");
        Assert.True(card.X0 > 100 && card.X1 < shot.Width - 100, $"banner at {card}");
        // The sample is inset by 4 pixels to stay off the card's edge, and 40 percent is enough
        // because the text and other details cover part of the yellow.
        Assert.True(shot.Share(card.X0 + 4, card.Y0 + 4, card.X1 - 4, card.Y1 - 4, static (r, g, b) => r > 220 && g is > 160 and < 230 && b < 110) > 0.4f, "no yellow banner card");
        // The patch covers the first 60 columns, clear of the card, which was shown above to start
        // beyond column 100.
        Assert.True(shot.Share(0, shot.Height - 20, 60, shot.Height - 4, static (r, g, b) => r < 60 && g < 60 && b < 70) > 0.8f, "no dark strip beside the card");
    }

    [WindowFact]
    public void An_interstitial_covers_the_window_with_its_card_a_countdown_and_a_close_button()
    {
        var host = new Host();
        var (shot, card, close) = fixture.Run(() =>
        {
            var overlay = AdOverlay.Show(Window.Scene, host, AdOverlayKind.Interstitial, "unit", "Turbo Tyres", 30);
            try
            {
                Window.Frame(WindowFixture.Frame);
                return (Capture("ad-interstitial.png"), ScreenBox(overlay.card.TargetGraphic!), ScreenBox(overlay.closeButton.TargetGraphic!));
            }
            finally
            {
                // Closing here both clears the window and produces the one close that the host
                // must have counted.
                overlay.CloseEarly();
                Window.Frame(WindowFixture.Frame);
            }
        });

        Assert.Equal(1, host.closes);

        // The game behind is dimmed to near black on both sides of the card.
        Assert.True(shot.Share(0, 0, 150, shot.Height, static (r, g, b) => r < 50 && g < 50 && b < 60) > 0.95f, "the game is not covered");
        // The range takes in a band of purple shades, and the 60 percent share leaves room for the
        // text and picture on the card.
        Assert.True(shot.Share(card.X0 + 10, card.Y0 + 10, card.X1 - 10, card.Y1 - 10, static (r, g, b) => r is > 120 and < 180 && g is > 60 and < 120 && b > 180) > 0.6f, "no purple ad card");

        // The close button sits in the top right corner and the countdown writes white on the card.
        Assert.True(close.X1 > shot.Width - 60 && close.Y0 < 60, $"close button at {close}");
        // The countdown is looked for in a band 140 by 25 pixels, centred on the card and 35 to 60
        // pixels above its bottom edge. Five percent of that is about 175 white pixels.
        var mid = (card.X0 + card.X1) / 2;
        Assert.True(shot.Share(mid - 70, card.Y1 - 60, mid + 70, card.Y1 - 35, static (r, g, b) => r > 220 && g > 220 && b > 220) > 0.05f, "no countdown text");
    }
}
