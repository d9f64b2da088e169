using System.Text.Json;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;

namespace Tarvik.Game.Sim;

/// <summary>
/// The test race a race scene plays when it is started without a current race, and the race the
/// prototype bench runs: distance, the player's vehicle, the opponent (optionally replaying a
/// recorded race) and optional paint overrides, read from its JSON form.
/// </summary>
public class DebugRaceAsset
{
    public RaceDistance raceDistance = RaceDistance.Quarter;
    public CarParams playerCarParams = new() { id = "1", colorId = 0 };
    public bool usePlayerColorOverride;
    public CarColorPreset? playerColorOverride;
    public Opponent opponent = new() { carParams = new CarParams { id = "3" } };
    public bool useOpponentColorOverride;
    public CarColorPreset? opponentColorOverride;
    public SimCarReplay? replay;
    public bool replayValid;

    public static string GetTag() => "[DebugRaceAsset] ";

    /// <summary>Re-times the recorded inputs of the opponent's replay for <paramref name="timestep"/>.</summary>
    public void RefreshForRaceTimestep(FInt timestep) => replay?.RefreshInputTimes(timestep);

    /// <summary>A debug race of the asset's distance in <paramref name="tier"/>, with its own copy of the opponent.</summary>
    public RaceData CreateRaceData(int tier)
    {
        var data = new DebugRaceData { opponent = opponent.Clone() };
        data.opponent.carParams?.Refresh();
        if (data.opponent.rating <= 0 && data.opponent.carParams != null)
            data.opponent.rating = data.opponent.carParams.Rating;
        data.distance = raceDistance;
        data.Tier = tier;
        if (replayValid && replay != null && opponent.useReplay)
            data.targetTime = replay.time;
        return data;
    }

    /// <summary>
    /// Makes the opponent replay the recorded race of a JSON text, in the recorded vehicle under the
    /// recorded name. A text that cannot be read, or a replay without a vehicle, only switches the replay off.
    /// </summary>
    public void SetFromSerializedReplay(string? replayString)
    {
        SimCarReplay? read = SimCarReplay.FromJson(replayString);
        if (read?.carDescriptor == null)
        {
            ClearReplay();
            return;
        }
        replayValid = true;
        replay = read;
        opponent = new Opponent
        {
            carParams = CarParams.FromDescriptor(read.carDescriptor),
            name = read.playerName,
            rating = 0,
        };
        if (GameData.instance != null && CarManager.GetCar(read.carDescriptor.id) != null)
        {
            opponent.RefreshColor();
            opponent.RefreshDecal();
        }
        opponent.replayInputFrames = read.inputs;
        opponent.useReplay = true;
    }

    public void ClearReplay()
    {
        replayValid = false;
        opponent.useReplay = false;
    }

    /// <summary>
    /// Reads the asset's JSON form: "raceDistance" ("quarter" or "half"), "player" and "opponent" vehicles
    /// ("id", "colorId"; the opponent also "rating" and "name"), the override flags with their paints
    /// ("playerColorOverride", "opponentColorOverride": "colorId" of the catalogue palette) and "replay",
    /// a recorded race in its JSON form or null. Keys left out keep the defaults.
    /// </summary>
    public static DebugRaceAsset FromJson(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the debug race is not a JSON object");
        var asset = new DebugRaceAsset();
        if (root.TryGetProperty("raceDistance", out JsonElement distance))
        {
            asset.raceDistance = distance.GetString() switch
            {
                "quarter" => RaceDistance.Quarter,
                "half" => RaceDistance.Half,
                var other => throw new InvalidDataException($"unknown race distance '{other}'"),
            };
        }
        if (root.TryGetProperty("player", out JsonElement player))
            ReadVehicle(player, asset.playerCarParams);
        if (root.TryGetProperty("opponent", out JsonElement opp))
        {
            ReadVehicle(opp, asset.opponent.carParams!);
            if (opp.TryGetProperty("rating", out JsonElement rating)) asset.opponent.rating = rating.GetInt32();
            if (opp.TryGetProperty("name", out JsonElement name)) asset.opponent.name = name.GetString();
        }
        asset.usePlayerColorOverride = Flag(root, "usePlayerColorOverride");
        asset.useOpponentColorOverride = Flag(root, "useOpponentColorOverride");
        asset.playerColorOverride = Paint(root, "playerColorOverride");
        asset.opponentColorOverride = Paint(root, "opponentColorOverride");
        if (root.TryGetProperty("replay", out JsonElement replay) && replay.ValueKind != JsonValueKind.Null)
            asset.SetFromSerializedReplay(replay.GetRawText());
        return asset;
    }

    private static void ReadVehicle(JsonElement e, CarParams vehicle)
    {
        if (e.TryGetProperty("id", out JsonElement id)) vehicle.id = id.GetString();
        if (e.TryGetProperty("colorId", out JsonElement color)) vehicle.colorId = color.GetInt32();
    }

    private static bool Flag(JsonElement root, string key) => root.TryGetProperty(key, out JsonElement e) && e.GetBoolean();

    // A paint of the catalogue's palette by its index; none when not given or the catalogue has no such paint.
    private static CarColorPreset? Paint(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement e) || e.ValueKind == JsonValueKind.Null) return null;
        int index = e.GetProperty("colorId").GetInt32();
        CarColorPreset[]? palette = GameData.instance?.carColors;
        return palette != null && index >= 0 && index < palette.Length ? palette[index] : null;
    }
}
