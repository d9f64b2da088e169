/*
 * Checks how AdsListener passes ad events on: a module's static event calls a listener handler,
 * and the handler raises the listener's own static event of the same name. ModuleListener plays
 * the module, found through ModuleManager.Registry, and RecordAll notes what comes out at the far
 * end. The registry and the mediation source must be set before Init, which does the hooking.
 * Events are matched by the names in AdsListener.EventNames, so the two classes have to declare
 * the same ones.
 */
using System.Reflection;
using Qelvo.Ads;
using Qelvo.Ads.Internal;
using Tarvik.Engine;

namespace Tarvik.Tests.Game.Ads;

public class AdsListenerTests : IDisposable
{
    private readonly GameWorld game = new();

    /// <summary>
    /// The module's events are static and outlive the GameWorld, so handlers hooked in one test
    /// would still be called in the next.
    /// </summary>
    public void Dispose()
    {
        ModuleListener.Clear();
        game.Dispose();
    }

    private static AdsListener NewListener() => new SceneObject("AdManager").AddComponent<AdsListener>();

    /// <summary>
    /// An unknown name gives null here, and the test then fails where the event is first used.
    /// </summary>
    private static EventInfo Event(Type type, string name) => type.GetEvent(name, BindingFlags.Public | BindingFlags.Static)!;

    // "onBannerHideEvent" is raised by "OnBannerHide".
    private static string HandlerOf(string eventName) => "O" + eventName[1..^"Event".Length];

    /// <summary>The module's listener class: static events of the listener's names.</summary>
    public sealed class ModuleListener
    {
#pragma warning disable CS0067 // raised through reflection
        /// <summary>
        /// An event declared without accessors is backed by a private static field of the same
        /// name. Raise and Clear look up that field, so giving an event explicit accessors would
        /// break both.
        /// </summary>
        public static event Action? onInterstitialReceivedEvent, onInterstitialReceiveFailedEvent, onInterstitialDismissedEvent,
            onInterstitialShownEvent, onInterstitialShowFailedEvent, onInterstitialClickedEvent, onRewardedVideoReceivedEvent,
            onRewardedVideoReceiveFailedEvent, onRewardedVideoShownEvent, onRewardedVideoShowFailedEvent,
            onRewardedVideoReceivedRewardEvent, onRewardedVideoFailedReceiveRewardEvent, onRewardedVideoDismissedEvent,
            onRewardedVideoLeavingApplicationEvent, onRewardedVideoClickedEvent, onBannerReceivedEvent, onBannerHideEvent,
            onBannerReceiveFailedEvent, onBannerClickedEvent;
#pragma warning restore CS0067

        /// <summary>
        /// A class cannot raise another's event directly, hence the field. With no subscriber its
        /// value is null and the call does nothing.
        /// </summary>
        public static void Raise(string eventName) =>
            ((Action?)typeof(ModuleListener).GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null))?.Invoke();

        public static void Clear()
        {
            // Goes by the listener's names, so an event missing from this class makes the lookup
            // fail instead of being passed over.
            foreach (string name in AdsListener.EventNames)
                typeof(ModuleListener).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        }
    }

    // Subscribes a recorder to each of the listener's 19 events; the list says which fired, in order.
    private static List<string> RecordAll()
    {
        var fired = new List<string>();
        // foreach has a fresh variable for each turn, so every recorder adds its own name and not
        // the last one.
        foreach (string name in AdsListener.EventNames)
            Event(typeof(AdsListener), name).AddEventHandler(null, (Action)(() => fired.Add(name)));
        return fired;
    }

    [Fact]
    public void Each_handler_raises_its_own_event_and_only_that_one()
    {
        // Guards the loop below: a repeated name would test one event twice and leave another out
        // unnoticed.
        Assert.Equal(19, AdsListener.EventNames.Distinct().Count());
        var listener = NewListener();
        var fired = RecordAll();
        foreach (string name in AdsListener.EventNames)
        {
            fired.Clear();
            typeof(AdsListener).GetMethod(HandlerOf(name))!.Invoke(listener, null);
            Assert.Equal(new[] { name }, fired);
        }
    }

    [Fact]
    public void A_handler_without_subscribers_does_nothing_and_one_added_twice_is_called_twice()
    {
        var listener = NewListener();
        // There is nothing to assert: the call passes if it does not throw with no subscriber
        // present.
        listener.OnRewardedVideoReceivedReward();

        int rewards = 0;
        Action reward = () => rewards++;
        AdsListener.onRewardedVideoReceivedRewardEvent += reward;
        AdsListener.onRewardedVideoReceivedRewardEvent += reward;
        listener.OnRewardedVideoReceivedReward();
        Assert.Equal(2, rewards);
        // Each removal takes away one of the two entries, so it needs as many removals as
        // additions to reach zero.
        AdsListener.onRewardedVideoReceivedRewardEvent -= reward;
        AdsListener.onRewardedVideoReceivedRewardEvent -= reward;
        listener.OnRewardedVideoReceivedReward();
        Assert.Equal(2, rewards);

        int launched = 0;
        AdsListener.TryLaunchAction(null);
        AdsListener.TryLaunchAction(() => launched++);
        Assert.Equal(1, launched);
    }

    [Fact]
    public void With_the_module_as_the_source_its_events_reach_the_listeners_but_the_banners_hide_and_click()
    {
        ModuleManager.Registry = new ModuleRegistry().Add(AdsListener.ModuleListenerClass, typeof(ModuleListener));
        AdHelper.MediationSrc = AdHelper.MediationSource.heyzap;
        NewListener().Init();
        var fired = RecordAll();

        foreach (string name in AdsListener.EventNames) ModuleListener.Raise(name);

        // Seventeen of the 19 names remain. The comparison also covers order, which is that of the
        // raises above.
        var expected = AdsListener.EventNames.Where(n => n is not ("onBannerHideEvent" or "onBannerClickedEvent"));
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void With_the_ad_network_as_the_source_nothing_is_hooked_to_a_module()
    {
        // The module is registered all the same, so that a wrong hook would be possible and would
        // show up. The source is left unset, which reads as adMob.
        ModuleManager.Registry = new ModuleRegistry().Add(AdsListener.ModuleListenerClass, typeof(ModuleListener));
        NewListener().Init();
        var fired = RecordAll();
        foreach (string name in AdsListener.EventNames) ModuleListener.Raise(name);
        Assert.Empty(fired);
    }
}
