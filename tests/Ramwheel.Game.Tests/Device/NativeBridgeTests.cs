using System.Numerics;
using Ramwheel.Engine.Storage;
using Ramwheel.Game.Tests.Ads;

namespace Ramwheel.Game.Tests.Device;

[Collection("Game")]
public sealed class NativeBridgeTests
{
    /// <summary>A main activity whose country answer is whatever the test gives, or a missing method.</summary>
    private sealed class CountryActivity(object? answer) : IJavaMethods
    {
        /// <summary>
        /// An answer that is itself a MissingMethodException makes the call throw, so this one
        /// class plays both an activity with an odd answer and an activity without the method.
        /// Other method names throw as well.
        /// </summary>
        public object? Invoke(string method, object?[] args) =>
            method == "getCountryZipCode" && answer is not MissingMethodException ? answer : throw new MissingMethodException("Activity", method);
    }

    /// <summary>
    /// Only a short, plain run of digits counts. The empty text, letters, a leading space, a minus
    /// sign, six digits and null each give 1.
    /// </summary>
    [Theory]
    [InlineData("86", 86)]
    [InlineData("44", 44)]
    [InlineData("", 1)]
    [InlineData("abc", 1)]
    [InlineData(" 49", 1)]
    [InlineData("-7", 1)]
    [InlineData("123456", 1)]
    [InlineData(null, 1)]
    public void The_country_code_is_the_activitys_number_or_1(string? answer, int expected)
    {
        // A fresh name for each case keeps one registration from meeting another.
        var name = "test.Activity" + Guid.NewGuid().ToString("N");
        var registered = JavaClass.Register(name, null, () => new CountryActivity(answer));
        // The class name is static, so it is put back in the finally block; otherwise a failed
        // assertion would leave later tests calling this activity.
        var previous = TestAndroidBridge.activityClass;
        TestAndroidBridge.activityClass = name;
        try
        {
            Assert.Equal(expected, NativeBridge.GetCountryCode());
        }
        finally
        {
            TestAndroidBridge.activityClass = previous;
            JavaClass.Unregister(name, registered);
        }
    }

    [Fact]
    public void Without_the_method_or_the_class_the_country_is_1_and_the_failure_logged()
    {
        using var log = Log.Capture();
        var name = "test.NoCountry";
        var registered = JavaClass.Register(name, null, () => new CountryActivity(new MissingMethodException()));
        var previous = TestAndroidBridge.activityClass;
        try
        {
            // Two different failures give the same answer: first the class exists but lacks the
            // method, then the class itself is not registered.
            TestAndroidBridge.activityClass = name;
            Assert.Equal(1, NativeBridge.GetCountryCode());
            TestAndroidBridge.activityClass = "test.NoSuchClass";
            Assert.Equal(1, NativeBridge.GetCountryCode());
            // Runs while the unregistered class is still selected. It must return normally and
            // leave only a log line, which is checked below.
            NativeBridge.ShowRate();
        }
        finally
        {
            TestAndroidBridge.activityClass = previous;
            JavaClass.Unregister(name, registered);
        }

        Assert.True(log.Contains("Country code unknown"));
        Assert.True(log.Contains("Android call ShowRate failed"));
    }

    /// <summary>
    /// The region decides, not the language: "en_GB.UTF-8" gives GB and so 44, and "zh-Hans-HK"
    /// passes over the script part to reach HK and 852. A locale without a region, such as "de" or
    /// "C", or with an unknown one, such as "xx-QQ", gives 1.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", 86)]
    [InlineData("en_GB.UTF-8", 44)]
    [InlineData("pt_BR.UTF-8@euro", 55)]
    [InlineData("zh-Hans-HK", 852)]
    [InlineData("ja_JP", 81)]
    [InlineData("de", 1)]
    [InlineData("C", 1)]
    [InlineData("xx-QQ", 1)]
    public void The_desktop_reads_the_calling_code_off_the_locale(string locale, int expected)
    {
        using var rig = new AdRig(settings: (DesktopPlatform.LocaleSetting, locale));
        Assert.Equal(expected, NativeBridge.GetCountryCode());
        // Shows that the answer came through a recorded platform call; a result of 1 alone could
        // not tell that from a plain fallback.
        Assert.Equal("getCountryZipCode", DesktopPlatform.calls[^1].method);
    }

    /// <summary>A main activity that notes each vibration's length and then spoils the argument array it was handed.</summary>
    private sealed class SpoilingActivity(List<object?> seen) : IJavaMethods
    {
        /// <summary>
        /// The length is noted before the array is overwritten. If the bridge sent the same array
        /// again for an equal length, the next entry in the list would be "spoilt".
        /// </summary>
        public object? Invoke(string method, object?[] args)
        {
            seen.Add(args[0]);
            args[0] = "spoilt";
            return null;
        }
    }

    [Fact]
    public void Repeated_vibrations_each_reach_the_activity_and_the_record_with_their_own_length()
    {
        using (var rig = new AdRig())
        {
            // The order mixes immediate repeats with changes and returns to an earlier length, so
            // a wrongly reused argument would show up in the sequence.
            foreach (var ms in new[] { 100, 250, 100, 100, 250 })
            {
                NativeBridge.Virbration(ms);
            }

            Assert.Equal([100, 250, 100, 100, 250], DesktopPlatform.calls.TakeLast(5).Select(c => (int)c.args[0]!));
        }

        // An activity that changes the arguments it was given cannot change what the next call sends.
        var seen = new List<object?>();
        var name = "test.Activity" + Guid.NewGuid().ToString("N");
        var registered = JavaClass.Register(name, null, () => new SpoilingActivity(seen));
        var previous = TestAndroidBridge.activityClass;
        TestAndroidBridge.activityClass = name;
        try
        {
            // 100 is sent twice in a row and once more after 250, so both an immediate and a later
            // reuse of its arguments are covered.
            NativeBridge.Virbration(100);
            NativeBridge.Virbration(100);
            NativeBridge.Virbration(250);
            NativeBridge.Virbration(100);
        }
        finally
        {
            TestAndroidBridge.activityClass = previous;
            JavaClass.Unregister(name, registered);
        }

        Assert.Equal([100, 100, 250, 100], seen);
    }

    [Fact]
    public void A_vibration_shakes_the_camera_for_its_length_and_leaves_it_as_it_was()
    {
        using var rig = new AdRig();
        var before = rig.Camera.Rotation;
        NativeBridge.Virbration(250);
        Assert.Equal(250, DesktopPlatform.calls[^1].args[0]);
        rig.Frames(3);
        Assert.NotEqual(before, rig.Camera.Rotation);
        // For unit quaternions the dot product is the cosine of half the angle between them, so a
        // value above 0.9999 means a tilt of less than about 1.6 degrees. The absolute value is
        // needed because a quaternion and its negative are the same rotation.
        var tilt = Quaternion.Dot(before, rig.Camera.Rotation);
        Assert.True(MathF.Abs(tilt) > 0.9999f, "a small shake");
        // The three frames and these 0.3 seconds together outlast the 250 ms shake, after which
        // the rotation must match exactly.
        rig.Seconds(0.3f);
        Assert.Equal(before, rig.Camera.Rotation);
    }

    [Fact]
    public void The_rating_prompt_is_a_dialog_whose_rate_button_logs_the_store_page()
    {
        using var log = Log.Capture();
        using var rig = new AdRig();
        // Called twice so that the single-root check below proves a second request does not stack
        // another dialog.
        NativeBridge.ShowRate();
        NativeBridge.ShowRate();
        rig.Frames(1);
        var prompt = rig.Scene.Find(RatePrompt.ObjectName)!.GetComponent<RatePrompt>()!;
        Assert.Single(rig.Scene.Roots, r => r.Name == RatePrompt.ObjectName);
        rig.Click(prompt.Owner.FindDescendant("Rate")!.GetComponent<Engine.UI.Image>()!);
        Assert.True(prompt.rated);
        Assert.True(log.Contains("Opening store page: " + DesktopPlatform.DefaultStoreUrl));
        // The click also closes the dialog; the reference taken earlier is what still allows its
        // rated flag to be read.
        Assert.Null(rig.Scene.Find(RatePrompt.ObjectName));
    }

    [Fact]
    public void The_test_call_logs_the_activitys_answer()
    {
        using var log = Log.Capture();
        using var rig = new AdRig();
        TestAndroidBridge.callAndroid();
        Assert.True(log.Contains("callAndroid:::" + DesktopMainActivity.TestAnswer));
    }

    [Fact]
    public void Opening_the_leaderboard_does_nothing_visible()
    {
        using var log = Log.Capture();
        using var rig = new AdRig();
        // Counted after the rig is built, so only objects added by the leaderboard calls could
        // change it.
        var roots = rig.Scene.Roots.Count;
        GameCenterManager.OpenLeaderboard();
        GameCenterManager.LoginLeaderBoard();
        GameCenterManager.ReportScore(5);
        rig.Frames(1);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.Empty(DesktopPlatform.calls);
    }

    [Fact]
    public void The_platform_keeps_the_latest_calls_oldest_first_once_its_record_is_full()
    {
        DesktopPlatform.ClearCalls();
        // Ten more than fit: the values 0 to 9 are pushed out, and the kept ones run from 10 to
        // total - 1.
        var total = DesktopPlatform.MaxKept + 10;
        for (var n = 0; n < total; n++)
        {
            DesktopPlatform.Record("Vibrate", [n]);
        }

        // This is a live view and not a copy: the later Record and ClearCalls show through it
        // without fetching it again.
        var kept = DesktopPlatform.calls;
        Assert.Equal(DesktopPlatform.MaxKept, kept.Count);
        Assert.Equal(Enumerable.Range(10, DesktopPlatform.MaxKept), kept.Select(c => (int)c.args[0]!));
        Assert.Equal(total - 1, (int)kept[^1].args[0]!);
        Assert.Throws<ArgumentOutOfRangeException>(() => kept[kept.Count]);

        // A call like one of the last few shares its record; the oldest gives way as before.
        DesktopPlatform.Record("Vibrate", [total - 3]);
        // The new call is last, so total - 1, total - 2 and total - 3 sit at ^2, ^3 and ^4. The
        // equal one at ^4 must be the very same object, while 10 has dropped off the front and
        // left 11 first.
        Assert.Same(kept[^4], kept[^1]);
        Assert.Equal(11, (int)kept[0].args[0]!);
        DesktopPlatform.ClearCalls();
        Assert.Empty(kept);
    }
}
