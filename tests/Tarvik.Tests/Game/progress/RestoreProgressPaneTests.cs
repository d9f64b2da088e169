using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

public class RestoreProgressPaneTests
{
    private static Dictionary<string, string?> Map(params (string k, string v)[] kv) => kv.ToDictionary(p => p.k, p => (string?)p.v);

    [Fact]
    public void A_copy_is_summarised_from_its_player_record_career_and_vehicles()
    {
        using var w = new MenuWorld();
        Assert.Null(RestoreProgressPane.GetPlayerProgressData(Map(("RM", "0;3"))));

        // 11 fields: no story stage; no "RM": tier 1; no "PlayerCars": "No Car" with rating 0.
        var eleven = RestoreProgressPane.GetPlayerProgressData(Map(("player", "9.1500.12.4.230.0.0.10.0.0.0")))!;
        Assert.Equal((1500, 12, 4, 230, 0, 1, RestoreProgressPane.NoCar, 0),
            (eleven.soft, eleven.hard, eleven.lv, eleven.exp, eleven.stage, eleven.tier, eleven.motorName, eleven.rating));

        // A listed vehicle without its record is passed over; the rated one is named.
        string first = MenuWorld.GiveCar(1);
        string record = SaveManager.Instance.GetString("PC_" + first)!;
        var withCar = RestoreProgressPane.GetPlayerProgressData(Map(("player", "9.1.2.3.4.0.0.10.0.0.0.17"), ("RM", "0;4;x"),
            ("PlayerCars", "missing." + first), ("PC_" + first, record)))!;
        Assert.Equal(17, withCar.stage);
        Assert.Equal(4, withCar.tier);
        Assert.True(withCar.rating > 0);
        Assert.Equal(CarManager.GetCar(first)!.displayName, withCar.motorName);
    }

    [Theory]
    [InlineData(300, 200, true, false)]
    [InlineData(200, 300, false, true)]
    [InlineData(250, 250, null, null)]
    public void The_higher_rating_gets_the_up_arrow_and_equal_ratings_none(int local, int cloud, bool? left, bool? right)
    {
        Assert.Equal((left, right), RestoreProgressPane.Arrows(local, cloud));
    }

    [Fact]
    public void Init_logs_only_lengths_and_hashes_and_equal_copies_wait_for_nothing()
    {
        using var game = new GameWorld();
        var lines = new List<string>();
        EngineLog.Sink = (_, line) => lines.Add(line);
        try
        {
            RestoreProgressPane.Init("{\"playername\":\"Secret Sam\"}", "{\"playername\":\"Secret Sam\"}");
            Assert.False(RestoreProgressPane.CanShow);
            RestoreProgressPane.Init("{\"playername\":\"Secret Sam\"}", "{\"pf_id\":\"acct-1234\"}");
            Assert.True(RestoreProgressPane.CanShow);
        }
        finally
        {
            EngineLog.Sink = null;
        }
        Assert.DoesNotContain(lines, l => l.Contains("Secret", StringComparison.Ordinal) || l.Contains("acct", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Cloud: 21 chars, #", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_choice_writes_the_kept_copy_and_the_reload_loads_it_whichever_copy_was_kept(bool keepDevice)
    {
        using var w = new MenuWorld();
        // Both copies race-counted alike and stamped in the same second: the plain local-or-cloud choice would pick the cloud copy.
        string device = "{\"version\":\"1\",\"player\":\"9.111.1.2.3\",\"playername\":\"Device\",\"totalraces\":\"5\"}";
        string cloud = "{\"version\":\"1\",\"player\":\"9.999.1.2.3\",\"playername\":\"Cloud\",\"totalraces\":\"5\"}";
        DeviceStore.SetString(SaveManager.PrefsKey, device);
        DeviceStore.SetString(DistributedPrefs.ProgressKey, "5");
        DistributedPrefs.IsConnected = static () => true;
        GameServices.HoldCloudCopy(cloud);
        MenuControl.ShowRestoreProgressPane(device, cloud);
        w.Settle();
        Assert.Equal(PaneType.RestoreProgress, w.Menu.GetCurrentPaneType());

        var pane = w.Menu.restoreProgressPane!;
        if (keepDevice) pane.EscapeButtonAction();
        else pane.SetCloudProgress();
        w.Settle();

        string kept = keepDevice ? device : cloud;
        Assert.Equal(kept, DeviceStore.GetString(SaveManager.PrefsKey));
        Assert.Equal(keepDevice ? "Device" : "Cloud", SaveManager.Instance.GetString("playername"));
        Assert.False(RestoreProgressPane.CanShow);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }
}
