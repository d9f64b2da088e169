#if DEVELOPER_BUILD
using Qelvo.GoogleDriveAccess;
using Qelvo.GoogleDriveAccess.Internal;

namespace Tarvik.Tests.Game.Services.Sheets;

/// <summary>The registry in the repository: every sheet the importers read, and no document ids.</summary>
public class ShippedSheetRegistryTests : IDisposable
{
    private static readonly string[] ImportedSheets =
    {
        "colors", "cars", "upgrades", "engine", "gears", "decals", "cardecals", "carcolors", "partgroups",
        "ladderraces", "daily", "modraces", "master", "limitedraces", "boss", "zone", "mapinfo",
        "shop_iap", "shop_fuel", "special_iap", "starter_packs",
        "levels", "names", "RewardFacebook", "TutorialDetails", "TutorialMode", "diff", "credits", "starting_values", "daily_tasks",
        "difficulty_traffic", "steering_traffic", "camera_and_animations", "first_multiplayer", "stage_difficulty", "traffic",
        "cash_mode", "stage_missions", "one_wheel_mechanic", "curved_world", "stage_stars", "multiplayer_name",
        "rubber_banding", "daily_rewards", "multiplayer", "starter_packs_old",
        "upgradeMap",
    };

    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_built_in_registry_lists_every_imported_sheet_with_header_row_2_and_no_ids()
    {
        SheetAccess.ConfigFolderOverride = Path.Combine(game.DataPath, "config");
        var files = TSVManager.Instance!.Files;

        Assert.Equal(ImportedSheets.OrderBy(n => n, StringComparer.Ordinal), files.Select(p => p.Key).OrderBy(n => n, StringComparer.Ordinal));
        Assert.True(string.IsNullOrEmpty(files.spreadsheetId));
        Assert.All(files, p =>
        {
            Assert.Equal(2, p.Value.descriptorRow);
            Assert.Equal("", p.Value.id);
            Assert.Equal("", p.Value.gid);
            Assert.False(string.IsNullOrEmpty(p.Value.displayName));
        });
    }
}
#endif
