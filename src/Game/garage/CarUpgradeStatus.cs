using Tarvik.Engine;
using System.Globalization;
using System.Text;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>
/// One upgrade type of one owned vehicle: the stage owned, the stage fitted, whether a stage was fitted
/// for the player since the record was read, and the end of the running delivery of the owned stage.
/// </summary>
public class CarUpgradeStatus : IAppendable
{
    public const char SaveSeparator = '.';

    /// <summary>Highest stage bought, delivered or not.</summary>
    public int unlockedLevel;

    /// <summary>Stage fitted to the vehicle; it counts for rating and stats.</summary>
    public int usedLevel;

    /// <summary>A stage was fitted automatically and the player has not chosen it yet (not stored).</summary>
    public bool isNew;

    /// <summary>End of the delivery of <see cref="unlockedLevel"/>; the earliest date: none runs.</summary>
    public DateTime deliveryDate = DateTime.MinValue;

    public int UnlockedLevel
    {
        get => unlockedLevel;
        set => unlockedLevel = value;
    }

    /// <summary>The fitted stage; fitting the owned stage clears the new mark.</summary>
    public int UsedLevel
    {
        get => usedLevel;
        set
        {
            usedLevel = value;
            if (value == unlockedLevel)
                isNew = false;
        }
    }

    /// <summary>Whole seconds left of the delivery against the system clock, never below 0; setting starts one from the game clock.</summary>
    public int DeliverySeconds
    {
        get => Deliveries.SecondsLeft(deliveryDate);
        set => deliveryDate = Deliveries.EndAfter(value);
    }

    public bool IsBeingDelivered => DeliverySeconds > 0;

    /// <summary>Adds <paramref name="seconds"/> to the time left, so a running delivery is extended.</summary>
    public void SetDelivery(int seconds) => DeliverySeconds = seconds + DeliverySeconds;

    /// <summary>Reads "owned.fitted.end" (the end as ticks, "0" for none); missing trailing parts keep their defaults.</summary>
    /// <exception cref="FormatException">A part is not a number, or the end is no valid date.</exception>
    public void Load(string text)
    {
        string[] parts = text.Split(SaveSeparator);
        if (parts.Length > 0)
            unlockedLevel = Deliveries.ReadStage(parts[0]);
        if (parts.Length > 1)
            usedLevel = Deliveries.ReadStage(parts[1]);
        if (parts.Length > 2)
            deliveryDate = parts[2] == "0" ? DateTimeStore.SystemNow() : Deliveries.ReadTicks(parts[2]);
    }

    public StringBuilder AppendTo(StringBuilder builder)
    {
        builder.Append(unlockedLevel.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        builder.Append(usedLevel.ToString(CultureInfo.InvariantCulture)).Append(SaveSeparator);
        return builder.Append(Deliveries.EndText(deliveryDate));
    }

    public override string ToString() => AppendTo(new StringBuilder()).ToString();
}

/// <summary>The delivery-time rules shared by vehicles and their upgrades.</summary>
internal static class Deliveries
{
    /// <summary>
    /// Whole seconds from the system clock to <paramref name="end"/>, rounded down, never below 0 and at
    /// most the largest 32-bit value.
    /// </summary>
    public static int SecondsLeft(DateTime end)
    {
        double seconds = Math.Floor((end - DateTimeStore.SystemNow()).TotalSeconds);
        if (seconds <= 0) return 0;
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    /// <summary>The game clock plus <paramref name="seconds"/> (never past the latest date).</summary>
    public static DateTime EndAfter(int seconds)
    {
        DateTime now = DateTimeStore.Now;
        double room = (DateTime.MaxValue - now).TotalSeconds;
        return seconds >= room ? DateTime.MaxValue : now.AddSeconds(seconds);
    }

    /// <summary>The ticks of a running delivery's end, else "0".</summary>
    public static string EndText(DateTime end)
        => SecondsLeft(end) > 0 ? end.Ticks.ToString(CultureInfo.InvariantCulture) : "0";

    public static DateTime ReadTicks(string text)
    {
        if (!DateTimeStore.TryParseTicks(text, out DateTime value) || value.Ticks < 0)
            throw new FormatException($"'{text}' is no delivery time");
        return value;
    }

    public static int ReadInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"'{text}' is not a number");
        return value;
    }

    /// <summary>
    /// A stage number, held to 0..5 so that the catalogue's stage tables can be indexed with it; a
    /// stage outside that range is logged with the value found.
    /// </summary>
    public static int ReadStage(string text)
    {
        int stage = ReadInt(text);
        int held = Math.Clamp(stage, 0, Tarvik.Game.Sim.UpgradeVals.MaxStage);
        if (held != stage)
            EngineLog.Warning($"{PlayerCar.GetTag()}the saved upgrade stage {stage} is outside 0 to {Tarvik.Game.Sim.UpgradeVals.MaxStage}; it reads as {held}.");
        return held;
    }
}
