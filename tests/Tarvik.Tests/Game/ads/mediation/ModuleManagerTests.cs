/*
 * Checks how ModuleManager finds a mediation module by a registered name, starts it, runs its
 * methods by name and hooks delegates to its events. UseTestRegistry registers two classes:
 * TestModule, which implements IAdSetter and records its calls, and NotAModule, which does not.
 * InitModule has to succeed before RunMethod has any effect. Failures differ by call: an unknown
 * name makes InitModule return false, GetClass return null and RunMethod do nothing, while
 * HookUpDelegate throws.
 */
using Qelvo.Ads;
using Qelvo.Ads.Internal;

namespace Tarvik.Tests.Game.Ads;

public class ModuleManagerTests : IDisposable
{
    private const string ModuleName = "Qelvo.Ads.Internal.HeyzapManager";

    private readonly GameWorld game = new();

    /// <summary>
    /// The recorded static calls and NotAModule's events belong to the types, not to a test
    /// instance, so they must be emptied by hand.
    /// </summary>
    public void Dispose()
    {
        TestModule.staticCalls.Clear();
        NotAModule.Clear();
        game.Dispose();
    }

    /// <summary>A small mediation module: records the calls made on it.</summary>
    public sealed class TestModule : IAdSetter
    {
        /// <summary>
        /// Static because Reset has no instance to write to; calls made on an instance go to its
        /// own list, which shows which object was reached.
        /// </summary>
        public static readonly List<string> staticCalls = new();
        public readonly List<string> calls = new();

        /// <summary>
        /// The members down to IsRewardedVideoLoaded are there to satisfy the interface and have no
        /// effect.
        /// </summary>
        public void Init(string appId, string entryInterstitialAdUnitId, string ingameInterstitialAdUnitId, string rewardedVideoAdUnitId, string bannerAdUnitId) { }
        public void LoadBanner() { }
        public void HideBanner() { }
        public void DestroyBanner() { }
        public void FetchInterstitial() { }
        public void ShowInterstitial() { }
        public bool IsInterstitialLoaded() => false;
        public void SwitchMainInterstitialToIngame() { }
        public bool IsIngameInterstitialMain() => false;
        public void FetchRewardedVideo() { }
        public void ShowRewardedVideo() { }
        public bool IsRewardedVideoLoaded() => false;
        public string GetDebugString() => "test module";

        /// <summary>
        /// The label comes first in the record although it is the second argument: Count(3, "n")
        /// adds "n3".
        /// </summary>
        public void Count(int n, string label) => calls.Add($"{label}{n}");
        public void ShowDebugLogs() => calls.Add("sdk logs");
        public void ShowThirdPartyDebugLogs() => calls.Add("partner logs");
        public static void Reset() => staticCalls.Add("reset");
        public void Fails() => throw new InvalidOperationException("broken");
    }

    public sealed class NotAModule
    {
        public static event Func<int>? valued;
        public static event Action? plain;

        /// <summary>
        /// The returned 0 means that nothing is hooked to valued, or that its handler returned 0.
        /// </summary>
        public static int Raise()
        {
            plain?.Invoke();
            return valued?.Invoke() ?? 0;
        }

        public static void Clear()
        {
            valued = null;
            plain = null;
        }
    }

    /// <summary>
    /// TestModule is registered under a name unlike its type name, so a lookup by type name cannot
    /// pass for one by registered name.
    /// </summary>
    private static void UseTestRegistry() =>
        ModuleManager.Registry = new ModuleRegistry()
            .Add<TestModule>(ModuleName)
            .Add<NotAModule>("Tests.NotAModule");

    [Fact]
    public void In_this_game_no_module_exists_so_its_start_fails_and_calls_to_it_do_nothing()
    {
        Assert.False(ModuleManager.InitModule(ModuleName));
        Assert.Null(ModuleManager.GetModuleIAdSetter());
        Assert.Null(ModuleManager.GetClass<IAdSetter>(ModuleName));
        ModuleManager.RunMethod(ModuleName, "ShowDebugLogs");
        // Hooking to an absent class throws, unlike RunMethod just above, which ignores it.
        Assert.Throws<ArgumentException>(() => ModuleManager.HookUpDelegate(AdsListener.ModuleListenerClass, "onBannerReceivedEvent", (Action)(() => { }), null));

        // The source and the log flag are both set, so SetLogSettings gets as far as it can
        // without a module and must still end quietly.
        AdHelper.MediationSrc = AdHelper.MediationSource.heyzap;
        AdParameters.current = new AdParameters { logsEnabled = true };
        AdUtils.SetLogSettings();
        Assert.Null(ModuleManager.GetModuleIAdSetter());
    }

    [Theory]
    [InlineData("System.Object")]
    [InlineData("Tarvik.Tests.Game.Ads.ModuleManagerTests+TestModule")]
    [InlineData("qelvo.ads.internal.heyzapmanager")]
    [InlineData("")]
    public void Only_a_registered_name_names_a_class_never_the_name_of_a_type_that_merely_exists(string name)
    {
        UseTestRegistry();
        // A module has to be running first. Otherwise RunMethod would do nothing for any name, and
        // the empty list below would prove nothing.
        Assert.True(ModuleManager.InitModule(ModuleName));
        Assert.False(ModuleManager.InitModule(name));
        Assert.Null(ModuleManager.GetClass<object>(name));
        ModuleManager.RunMethod(name, "Reset");
        Assert.Empty(TestModule.staticCalls);
        // The counter-check: the same operation does run under the registered name, and the failed
        // InitModule has not displaced the module.
        ModuleManager.RunMethod(ModuleName, "Reset");
        Assert.Equal(new[] { "reset" }, TestModule.staticCalls);
    }

    [Fact]
    public void A_registered_module_starts_as_the_mediation_source_and_new_instances_are_made_by_name()
    {
        UseTestRegistry();
        Assert.True(ModuleManager.InitModule(ModuleName));
        var setter = Assert.IsType<TestModule>(ModuleManager.GetModuleIAdSetter());
        Assert.Equal("test module", setter.GetDebugString());

        var made = ModuleManager.GetClass<IAdSetter>(ModuleName);
        Assert.NotNull(made);
        // GetClass makes a separate object and does not hand out the running module, so state set
        // on one is not seen on the other.
        Assert.NotSame(setter, made);
        // A registered class of the wrong type throws, whereas an unregistered name gives null.
        Assert.Throws<InvalidCastException>(() => ModuleManager.GetClass<IAdSetter>("Tests.NotAModule"));
    }

    [Fact]
    public void A_class_that_is_no_mediation_source_cannot_become_the_module()
    {
        UseTestRegistry();
        Assert.Throws<InvalidCastException>(() => ModuleManager.InitModule("Tests.NotAModule"));
        // The refused class must not stay behind as the current module.
        Assert.Null(ModuleManager.GetModuleIAdSetter());
        ModuleManager.RunMethod("Tests.NotAModule", "Raise");
    }

    [Fact]
    public void Operations_run_by_name_on_the_module_or_on_the_class_and_missing_ones_do_nothing()
    {
        UseTestRegistry();
        TestModule.staticCalls.Clear();
        // Before the module exists nothing runs, not even a static operation.
        ModuleManager.RunMethod(ModuleName, "Reset");
        Assert.Empty(TestModule.staticCalls);

        Assert.True(ModuleManager.InitModule(ModuleName));
        var module = (TestModule)ModuleManager.GetModuleIAdSetter()!;
        // The arguments fit Count(int, string), so this is the call that leaves "n3"; the three
        // later calls by instance method name leave no record.
        ModuleManager.RunMethod(ModuleName, "Count", 3, "n");
        ModuleManager.RunMethod(ModuleName, "Reset");
        // Two texts do not fit the int parameter, and the next call has too few arguments. Both
        // are dropped without an exception.
        ModuleManager.RunMethod(ModuleName, "Count", "wrong", "types");
        ModuleManager.RunMethod(ModuleName, "Count");
        ModuleManager.RunMethod(ModuleName, "Missing");
        // The method itself throws here, and the exception must not reach the caller.
        ModuleManager.RunMethod(ModuleName, "Fails");
        Assert.Equal(new[] { "n3" }, module.calls);
        Assert.Equal(new[] { "reset" }, TestModule.staticCalls);
        TestModule.staticCalls.Clear();
    }

    [Fact]
    public void With_logs_wanted_and_the_module_as_the_source_its_sdk_logs_are_switched_on()
    {
        UseTestRegistry();
        Assert.True(ModuleManager.InitModule(ModuleName));
        var module = (TestModule)ModuleManager.GetModuleIAdSetter()!;

        AdParameters.current = new AdParameters { logsEnabled = true };
        AdUtils.SetLogSettings(); // the source is adMob: nothing
        AdHelper.MediationSrc = AdHelper.MediationSource.heyzap;
        // Now the source is right but logs are not wanted. Together with the call before, this
        // shows that either condition alone is not enough.
        AdParameters.current = new AdParameters { logsEnabled = false };
        AdUtils.SetLogSettings();
        Assert.Empty(module.calls);

        AdParameters.current = new AdParameters { logsEnabled = true };
        AdUtils.SetLogSettings();
        // One call with both conditions met switches on both kinds of log, the module's own first.
        Assert.Equal(new[] { "sdk logs", "partner logs" }, module.calls);
    }

    [Fact]
    public void Delegates_are_hooked_only_to_events_whose_handlers_return_nothing()
    {
        UseTestRegistry();
        int calls = 0;
        Action handler = () => calls++;
        // The lambda changes the local calls, so it is a method on a closure object. That object
        // is passed as the target, and the count below proves the hooked delegate is bound to it.
        ModuleManager.HookUpDelegate("Tests.NotAModule", "plain", handler, handler.Target);
        Assert.Equal(0, NotAModule.Raise());
        Assert.Equal(1, calls);

        // valued is a Func<int>, and a handler that returns nothing could not supply its int, so
        // the event is refused by its return type.
        var e = Assert.Throws<InvalidOperationException>(() => ModuleManager.HookUpDelegate("Tests.NotAModule", "valued", handler, handler.Target));
        Assert.Equal("Delegate has a return type.", e.Message);
        Assert.Throws<ArgumentException>(() => ModuleManager.HookUpDelegate("Tests.NotAModule", "missing", handler, handler.Target));

        Assert.Equal(typeof(int), ModuleManager.GetDelegateReturnType(typeof(Func<int>)));
        Assert.Equal(typeof(void), ModuleManager.GetDelegateReturnType(typeof(Action<string>)));
        // Delegate and MulticastDelegate are base classes without a signature of their own, so
        // they are refused just like string. StartsWith is used because ArgumentException can
        // append the parameter name to its message.
        foreach (var notOne in new[] { typeof(string), typeof(Delegate), typeof(MulticastDelegate) })
            Assert.StartsWith("Not a delegate.", Assert.Throws<ArgumentException>(() => ModuleManager.GetDelegateReturnType(notOne)).Message);
        Assert.Equal(handler.Method, ModuleManager.GetMethodInfo(handler));
    }
}
