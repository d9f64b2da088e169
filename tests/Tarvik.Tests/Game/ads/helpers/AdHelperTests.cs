/*
 * Checks the ad settings kept in DeviceStore, the tablet measurement and the switches taken from
 * AdParameters. xUnit builds the class anew for every case, so each runs in its own GameWorld
 * until Dispose ends it. The settings tests write raw text to the store and read it through the
 * typed AdHelper properties, or go the other way round. The window and parameter tests set the
 * shared state first and then ask AdHelper and AdUtils about it.
 */
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Ads;

public class AdHelperTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Flattens the codes because an attribute row can hold the expected result as text: {41, 42,
    /// 0} is compared as "41,42,0".
    /// </summary>
    private static string Text(int[] codes) => string.Join(",", codes);

    // What each setting reads from a stored text (none: the key is missing).
    [Theory]
    [InlineData("mediationSource", null, "adMob")]
    [InlineData("mediationSource", "heyzap", "heyzap")]
    [InlineData("mediationSource", "Heyzap", "adMob")]
    [InlineData("mediationSource", "unity", "adMob")]
    [InlineData("adContentFiltering", null, "None")]
    [InlineData("adContentFiltering", "pg", "PG")]
    [InlineData("adContentFiltering", "Ma", "MA")]
    [InlineData("adContentFiltering", "T", "T")]
    [InlineData("appVersionNoAds", null, "0")]
    [InlineData("appVersionNoAds", "", "0")]
    [InlineData("appVersionNoAds", "41,42,", "41,42,0")]
    [InlineData("appVersionNoAds", ",", "0,0")]
    [InlineData("appVersionNoAds", "-3,7", "-3,7")]
    [InlineData("appVersionNoAds", "41,4x,42,", "41,42,0")]
    [InlineData("appVersionNoAds", "41,99999999999,42", "41,42")]
    public void A_stored_setting_reads_as(string key, string? stored, string expected)
    {
        // Null leaves the key missing, which is a different case from storing an empty text,
        // though the version list reads both as a single 0.
        if (stored != null) DeviceStore.SetString(key, stored);
        // The last arm takes every other key as the version list, so a row for a new setting needs
        // an arm of its own.
        string read = key switch
        {
            "mediationSource" => AdHelper.MediationSrc.ToString(),
            "adContentFiltering" => AdHelper.AdContentFilteringVal.ToString(),
            _ => Text(AdHelper.AppVersionNoAds),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Written_settings_are_stored_as_names_and_codes_and_read_back_in_the_next_run()
    {
        AdHelper.MediationSrc = AdHelper.MediationSource.heyzap;
        AdHelper.AdContentFilteringVal = AdHelper.AdContentFiltering.PG;
        AdHelper.AppVersionNoAds = new[] { 41, 42 };
        // The writer puts a comma after the last number too, and that comma decides what the read
        // below returns.
        Assert.Equal("41,42,", DeviceStore.GetString("appVersionNoAds"));

        // A new run on the same data folder: nothing is kept but what the store wrote to its file.
        ProcessState.Reset();
        World.Create(new WorldOptions { DataPath = game.DataPath, Clock = new ManualClock(), Headless = true });
        Assert.Equal("heyzap", DeviceStore.GetString("mediationSource"));
        Assert.Equal("PG", DeviceStore.GetString("adContentFiltering"));
        Assert.Equal(AdHelper.MediationSource.heyzap, AdHelper.MediationSrc);
        Assert.Equal(AdHelper.AdContentFiltering.PG, AdHelper.AdContentFilteringVal);
        // The trailing comma leaves an empty third piece, which reads as 0: two versions written,
        // three read.
        Assert.Equal(new[] { 41, 42, 0 }, AdHelper.AppVersionNoAds);
    }

    [Fact]
    public void A_rating_that_names_none_of_the_five_keeps_the_value_read_before()
    {
        // Lower case is accepted. The read that follows matters too, as it makes T the value to
        // fall back on.
        DeviceStore.SetString("adContentFiltering", "t");
        Assert.Equal(AdHelper.AdContentFiltering.T, AdHelper.AdContentFilteringVal);
        DeviceStore.SetString("adContentFiltering", "R18");
        Assert.Equal(AdHelper.AdContentFiltering.T, AdHelper.AdContentFilteringVal);
        // A missing key gives None in a fresh world, as the first rating row above shows, but
        // after a successful read the earlier value stays.
        DeviceStore.DeleteKey("adContentFiltering");
        Assert.Equal(AdHelper.AdContentFiltering.T, AdHelper.AdContentFilteringVal);
    }

    [Theory]
    [InlineData(1920, 1200, 320f, 7.08f, true)]
    [InlineData(1920, 1200, 0f, 13.32f, true)] // no density reported: measured at 170 dpi
    [InlineData(1080, 1920, 440f, 5.01f, false)]
    [InlineData(720, 1280, 0f, 8.64f, false)] // large enough, but a tablet banner does not fit
    public void The_window_is_measured_in_inches_to_tell_a_tablet(int width, int height, float dpi, float inches, bool tablet)
    {
        game.World.SetScreenSize(width, height);
        game.World.SetScreenDpi(dpi);
        // The size is the diagonal in pixels over the density: 1920 by 1200 has a diagonal of
        // about 2264, which gives 7.08 at 320 dpi and 13.32 at 170.
        Assert.Equal(inches, AdHelper.GetScreenInchSize(), 0.01f);
        Assert.Equal(tablet, AdHelper.IsTablet());
        Assert.Equal(tablet, AdUtils.IsTablet());
        // Width and size must both suffice: 1080 pixels fit the banner but measure 5.01 inches,
        // while 720 pixels measure 8.64 inches and are too narrow.
        Assert.Equal(width > 728, AdHelper.CanFitTabletBanner());
    }

    [Fact]
    public void Without_a_window_the_screen_reports_no_density()
    {
        Assert.Equal(0f, Screen.dpi);
        // NaN must come out as 0, the value for which the measurement has its fallback; passed on,
        // it would make the size NaN as well.
        game.World.SetScreenDpi(float.NaN);
        Assert.Equal(0f, Screen.dpi);
    }

    [Fact]
    public void The_desktop_is_a_device_the_test_mode_follows_the_parameters_and_the_connectivity_check_is_the_hosts()
    {
        Assert.True(AdUtils.IsSupported(Application.platform));
        AdUtils.CheckPlatform();

        AdParameters.current = new AdParameters { debugAdsEnabled = true, isConnected = static () => true };
        AdUtils.SetDebugAdsSettings();
        Assert.True(AdHelper.testModeEnabled);
        Assert.True(AdHelper.IsConnected());

        // Replacing the parameters is followed by another SetDebugAdsSettings call, which carries
        // the new flag into testModeEnabled.
        AdParameters.current = new AdParameters();
        AdUtils.SetDebugAdsSettings();
        Assert.False(AdHelper.testModeEnabled);
        // With no connectivity check supplied, the question throws instead of answering offline.
        Assert.Throws<InvalidOperationException>(() => AdHelper.IsConnected());
        Assert.Empty(AdHelper.testDevices);
    }
}
