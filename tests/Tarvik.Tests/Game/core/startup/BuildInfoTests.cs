/*
 * Covers several small start-up helpers: parsing of the build text, clamped preference reads, the
 * mail link used for sharing and the hidden developer switch. The first class runs inside a
 * TestWorld and resets the static BuildInfo after each case, since parsed values would otherwise
 * leak into the next. The switch has its own class, which simulates a held touch by advancing a
 * GameWorld frame by frame.
 */
using System.Diagnostics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Platform.Plugins;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Core;

public class BuildInfoTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose()
    {
        BuildInfo.Reset();
        w.Dispose();
    }

    /// <summary>
    /// The last version part is padded to four digits, so 17 prints as 0017. A readable version is
    /// kept even when no tag follows, but an unreadable one such as 1.x.3 also leaves the tag at
    /// "N".
    /// </summary>
    [Theory]
    [InlineData("version 2.5.17\ncode 40\ncompression ETC2", "2.5.0017", "ETC2")]
    [InlineData("version 2.5.17\r\ncode 40\r\ncompression ETC2\r\n", "2.5.0017", "ETC2")]
    [InlineData("version 1.2.34 code", "1.2.0034", "N")]
    [InlineData("version", "0.0.0000", "N")]
    [InlineData("version 1.x.3 a b ETC2", "0.0.0000", "N")]
    public void The_build_text_gives_the_version_and_tag_or_keeps_what_was_read(string text, string version, string tag)
    {
        BuildInfo.LoadFromText(text);
        Assert.Equal(version, BuildInfo.version.ToString());
        Assert.Equal(tag, BuildInfo.textureCompression);
    }

    [Fact]
    public void The_shipped_build_text_reads()
    {
        BuildInfo.Reset();
        Assert.NotEqual(default, BuildInfo.version);
        Assert.Equal(new BuildVersion(1, 2, 4), new BuildVersion("1.2.3.9").IncrementBuild());
    }

    [Fact]
    public void Clamped_reads_use_the_default_when_the_key_is_missing()
    {
        // The default is clamped as well: 7 lies above the maximum and comes back as 5.
        Assert.Equal(5, PlayerPrefsHelper.GetIntClamped("k", 7, 0, 5));
        DeviceStore.SetInt("k", -3);
        Assert.Equal(0, PlayerPrefsHelper.GetIntClamped("k", 7, 0, 5));
    }

    [Fact]
    public void A_shared_message_cannot_change_the_command_that_opens_it()
    {
        var service = new MailtoShareService();
        ProcessStartInfo? started = null;
        // Replacing Launch captures the start request, so no mail program opens during the test.
        service.Launch = psi => started = psi;
        service.Share("a@b.c", "Hi & bye", "line1\n\"; rm -rf ~", "/tmp/x y.log", true);

        Assert.NotNull(started);
        // Windows gets the link as the file to open; elsewhere it must be exactly one entry of the
        // argument list, so spaces or quotes in the message cannot split it.
        string link = OperatingSystem.IsWindows() ? started!.FileName : Assert.Single(started!.ArgumentList);
        Assert.StartsWith("mailto:a%40b.c?subject=Hi%20%26%20bye&body=line1%0A%22%3B%20rm%20-rf%20~", link);
        Assert.DoesNotContain(' ', link);
        Assert.DoesNotContain("x%20y.log", link); // no file ever leaves with the message
        Assert.False(started.UseShellExecute && !OperatingSystem.IsWindows());
    }
}

public class DebugEnablerTests
{
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    [InlineData(10f, true)]
    public void Holding_for_two_seconds_flips_the_developer_switch_once(float heldSeconds, bool flipped)
    {
        using var game = new GameWorld();
        bool before = Global.debugGUIEnabled;
        var enabler = new SceneObject("DebugEnabler").AddComponent<DebugEnabler>();
        enabler.OnTouchDown();
        // At 0.1 s a frame, 1.9 s is 19 frames and 2.1 s is 21, one on each side of the two-second
        // limit; rounding keeps float error from losing a frame.
        int frames = (int)MathF.Round(heldSeconds * 10f);
        game.Frames(frames, 0.1f);
        enabler.OnTouchUp();
        // Three more seconds pass after the release: if the hold kept counting, the 1.9 s case
        // would flip the switch here.
        game.Frames(30, 0.1f);
        Assert.Equal(flipped ? !before : before, Global.debugGUIEnabled);
    }
}
