/*
 * Checks the level-up popup: what it displays, when it pays its reward and how it leaves the
 * screen. Open shows it for level 5 with a chosen reward and a close action that writes to a list,
 * and the tests then drive it through its collect method, the back key or plain frames. The
 * balance in PlayerData and the stack in EscapeButtonHandler are static, so the tests compare
 * against a balance read after opening.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Tests.Game.Menu;

public class PopupLevelTests
{
    /// <summary>
    /// The level given to Show is the new one, so 5 is displayed as a step from "4" to "5". Taking
    /// the rig as a parameter means the world exists before the popup is created in it.
    /// </summary>
    private static (PopupLevel popup, List<string> closes) Open(PopupRig rig, int reward)
    {
        PlayerData.Load();
        var popup = PopupLevel.Create(null)!;
        var closes = new List<string>();
        popup.Show(5, new PlayerLevelData(100, reward, false), () => closes.Add("closed"));
        rig.Frame();
        return (popup, closes);
    }

    [Fact]
    public void Collect_pays_the_reward_once_and_runs_the_close_action()
    {
        using var rig = new PopupRig();
        var (popup, closes) = Open(rig, 25);
        int before = PlayerData.PremiumCurrency;
        Assert.Equal("4", popup.oldLevelDisplay!.text);
        Assert.Equal("5", popup.newLevelDisplay!.text);
        Assert.Equal("+25", popup.rewardDisplay!.text);

        // The collect button calls its method by name through a delayed call.
        var collect = popup.GetComponentInChildren<MenuButton>()!;
        Assert.Equal(nameof(PopupLevel.CollectRewardAction), collect.methodToCall);
        popup.CollectRewardAction();
        // A repeated collect and a late back key must add nothing: the balance rises by 25, not
        // 50, and the list holds one "closed".
        popup.CollectRewardAction();
        PopupRig.Back();
        rig.Frame();

        Assert.Equal(before + 25, PlayerData.PremiumCurrency);
        Assert.Equal(["closed"], closes);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_without_paying_and_runs_the_close_action_and_the_next_show_chains()
    {
        using var rig = new PopupRig();
        var (popup, closes) = Open(rig, 40);
        int before = PlayerData.PremiumCurrency;
        Assert.Contains(popup, EscapeButtonHandler.backStack);
        PopupRig.Back();
        Assert.Equal(before, PlayerData.PremiumCurrency);
        Assert.Equal(["closed"], closes);
        Assert.DoesNotContain(popup, EscapeButtonHandler.backStack);

        // A chained level: the close action shows the next one at once.
        popup.Show(6, new PlayerLevelData(100, 10, false), () => popup.Show(7, new PlayerLevelData(100, 10, false), null));
        // The close action shows the popup again while it is still closing. Hiding the object
        // after running that action would undo the new show, and the popup would end up inactive.
        PopupRig.Back();
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("7", popup.newLevelDisplay!.text);
    }

    [Fact]
    public void The_entry_plays_its_three_sounds_and_the_burst()
    {
        using var rig = new PopupRig();
        // The recorder goes in before the popup is shown, so an event sent during the show is
        // caught.
        var analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
        var audio = new SceneObject("Audio").AddComponent<MenuAudio>();
        var (popup, _) = Open(rig, 5);
        for (int i = 0; i < 60; i++) rig.Frame();
        Assert.False(popup.oldLevelDisplay!.gameObject.activeSelf);
        Assert.True(popup.glow!.gameObject.activeSelf);
        Assert.True(audio.winImpactSource!.IsPlaying);
        Assert.True(audio.gratifSource!.IsPlaying);
        Assert.True(audio.woosh2Source!.IsPlaying);
        Assert.Equal(1f, popup.StarGO!.transform.localScale.X, 2);
        Assert.Equal("next_level", analytics.Last);
    }
}
