using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;

namespace Ramwheel.Window.Tests;

/// <summary>The art made in code, as the screens load it by resource path (no window needed).</summary>
public class ArtTests
{
    private static Resources Art()
    {
        var resources = new Resources();
        ArtResources.Register(resources);
        return resources;
    }

    [Fact]
    public void Every_catalogue_country_has_its_own_flag_and_other_codes_share_the_neutral_one()
    {
        var resources = Art();
        var neutral = Convert.ToBase64String(resources.LoadSprite("UI/Guoqi/999")!.Pixels);
        Assert.Equal(neutral, Convert.ToBase64String(resources.LoadSprite("UI/Guoqi/420")!.Pixels));
        var seen = new HashSet<string> { neutral };
        foreach (var code in FlagArt.Codes)
        {
            var flag = resources.LoadSprite($"UI/Guoqi/{code}")!;
            Assert.Equal((FlagArt.Width, FlagArt.Height), (flag.Width, flag.Height));
            Assert.True(seen.Add(Convert.ToBase64String(flag.Pixels)), $"flag {code} looks like another");
        }
    }

    [Fact]
    public void The_seven_level_badges_differ_and_a_tier_beyond_them_is_a_missing_resource()
    {
        using var log = Log.Capture();
        var resources = Art();
        var badges = Enumerable.Range(1, BadgeArt.Tiers).Select(t => Convert.ToBase64String(resources.LoadSprite($"UI/Wating/ranklevel_{t}")!.Pixels)).ToList();
        Assert.Equal(BadgeArt.Tiers, badges.Distinct().Count());
        Assert.Null(resources.LoadSprite("UI/Wating/ranklevel_8"));
        Assert.True(log.Contains("Resource not found: UI/Wating/ranklevel_8"));
        Assert.NotNull(resources.LoadSprite("UI/Common/yes_btn"));
        Assert.NotNull(resources.LoadSprite("UI/Common/yes_btn_disable"));
    }

    [Fact]
    public void Cars_wear_distinct_skins_and_carry_the_parts_a_bumper_car_needs()
    {
        using var scene = new Scene();
        var car = scene.CreateObject("Car");
        CarArt.Build(car, 3);
        Assert.Equal("Car", car.Tag);
        foreach (var part in new[] { "carBody", "carFace", "Bumper", "Wheel0", "Wheel3", "TailLightL", "TailLightR", "Trail" })
        {
            Assert.NotNull(car.FindChild(part));
        }

        var skins = Enumerable.Range(0, CarArt.SkinCount).Select(s => Convert.ToBase64String(CarArt.BodySkin(s).Pixels)).ToList();
        Assert.Equal(CarArt.SkinCount, skins.Distinct().Count());
    }
}
