using Qelvo.Notifications;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Store;

public class NotificationsTests
{
    private static void WriteDue(string dataPath) =>
        File.WriteAllText(Path.Combine(dataPath, NotificationSetterDesktop.FileName), """
            {"format":1,"channels":[],"scheduled":[
              {"id":1,"fireUtc":"2026-01-01T10:00:00Z","repeatMillis":0,"title":"Tank full","content":"Time to race","channelId":"basic"},
              {"id":2,"fireUtc":"2099-01-01T10:00:00Z","repeatMillis":0,"title":"Later","content":"","channelId":"basic"}
            ],"cleared":[]}
            """);

    [Fact]
    public void Start_up_declares_the_channel_shows_due_reminders_and_clears_the_schedule()
    {
        using var game = new GameWorld();
        WriteDue(game.DataPath);
        Scenes.Load(GameScenes.Loader);
        game.StepUntil(() => Notifications.Instance.IsAlive());

        var n = Notifications.Instance!;
        Assert.Equal("basic", Assert.Single(n.Channels).Id);
        Assert.Equal("0", Notifications.LaunchNotifId);
        var desktop = Assert.IsType<NotificationSetterDesktop>(n.Setter);
        Assert.Empty(desktop.Scheduled);

        var banner = SceneObject.Find("NotificationBanner")!.GetComponent<NotificationBanner>()!;
        Assert.Equal("Tank full", banner.GetComponentsInChildren<TextMesh>().First(t => t.name == "Title").text);
        game.Frames(60 * 6);
        Assert.False(banner.IsAlive());
    }

    [Fact]
    public void Nothing_due_makes_no_banner()
    {
        using var game = new GameWorld();
        Scenes.Load(GameScenes.Loader);
        game.StepUntil(() => Scenes.ActiveSceneName == GameScenes.Menu);
        Assert.Null(SceneObject.Find("NotificationBanner"));
        Assert.Null(NotificationBanner.Show(new[] { ("", " ") }));
    }
}
