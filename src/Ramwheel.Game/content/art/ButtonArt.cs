using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Button faces drawn in code: a rounded, lightly shaded pill with a darker base edge.</summary>
public static class ButtonArt
{
    public static Sprite Button(string name, Color top, Color bottom, int width = 240, int height = 96)
    {
        var p = new PixelPainter(width, height);
        var r = height * 0.42f;
        p.RoundedRect(0, 6, width, height - 6, r, Color.Lerp(bottom, Color.Black, 0.35f));
        p.RoundedGradient(0, 0, width, height - 8, r, top, bottom);
        p.RoundedRect(10, 5, width - 20, (height - 8) * 0.38f, r * 0.6f, Color.White.WithAlpha(0.18f));
        return p.ToSprite(name);
    }

    /// <summary>The green confirm button ("UI/Common/yes_btn").</summary>
    public static Sprite Yes() => Button("yes_btn", Color.FromHex("7BE36A"), Color.FromHex("2FA83A"));

    /// <summary>The greyed-out confirm button ("UI/Common/yes_btn_disable").</summary>
    public static Sprite YesDisabled() => Button("yes_btn_disable", Color.FromHex("C4C9CF"), Color.FromHex("8D949C"));

    /// <summary>The orange play button.</summary>
    public static Sprite Play() => Button("play_btn", Color.FromHex("FFC24A"), Color.FromHex("F07A16"));

    /// <summary>A blue secondary button.</summary>
    public static Sprite Blue() => Button("blue_btn", Color.FromHex("6CC3FF"), Color.FromHex("2A74D8"));
}
