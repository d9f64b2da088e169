/*
 * Holds three independent integer amounts and converts them to and from two stored forms: XML
 * attributes through the properties, and a bracketed text that ToString writes and the string
 * constructor reads back. The currency queries look only at cash and premium currency, and count
 * an amount only when it is above zero. Nothing here clamps a value, so negative amounts are
 * stored as given.
 */
using System.ComponentModel;
using System.Globalization;
using System.Xml.Serialization;

namespace Tarvik.Game.Progress;

/// <summary>What something pays: cash, premium currency and experience.</summary>
public struct Reward
{
    /// <summary>
    /// These must match the literals in ToString's format, or written text no longer splits into
    /// its numbers.
    /// </summary>
    private static readonly string[] TextMarkers = { "[Reward: C=", ", P=", ", X=", "]" };

    private int cash;
    private int premiumCurrency;
    private int xp;

    public Reward(int cash, int premiumCurrency, int xp)
    {
        this.cash = cash;
        this.premiumCurrency = premiumCurrency;
        this.xp = xp;
    }

    /// <summary>Reads the text form written by <see cref="ToString"/>; a part that is not a number is 0.</summary>
    public Reward(string data)
    {
        cash = 0;
        premiumCurrency = 0;
        xp = 0;
        if (string.IsNullOrEmpty(data))
            return;
        // Splitting "[Reward: C=50, P=2, X=10]" leaves "50", "2" and "10". Parts are then taken by
        // position, so a bare "50" reads as cash alone.
        string[] pieces = data.Split(TextMarkers, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length > 0) cash = ParsePart(pieces[0]);
        if (pieces.Length > 1) premiumCurrency = ParsePart(pieces[1]);
        if (pieces.Length > 2) xp = ParsePart(pieces[2]);
    }

    /// <summary>
    /// With a default of 0, XmlSerializer leaves the attribute out when the amount is zero.
    /// </summary>
    [XmlAttribute("cash"), DefaultValue(0)]
    public int Cash
    {
        readonly get => cash;
        set => cash = value;
    }

    [XmlAttribute("premium"), DefaultValue(0)]
    public int PremiumCurrency
    {
        readonly get => premiumCurrency;
        set => premiumCurrency = value;
    }

    [XmlAttribute("xp"), DefaultValue(0)]
    public int Xp
    {
        readonly get => xp;
        set => xp = value;
    }

    public readonly int GetCurrency(CurrencyType currency) => currency switch
    {
        CurrencyType.Premium => premiumCurrency,
        CurrencyType.Cash => cash,
        _ => 0,
    };

    public readonly CurrencyType[] GetCurrencyTypes()
    {
        var types = new List<CurrencyType>(2);
        if (cash > 0) types.Add(CurrencyType.Cash);
        if (premiumCurrency > 0) types.Add(CurrencyType.Premium);
        return types.ToArray();
    }

    /// <summary>
    /// Must use the same tests as GetCurrencyTypes, so that the count equals that array's length.
    /// </summary>
    public readonly int GetCurrencyTypeCount() => (cash > 0 ? 1 : 0) + (premiumCurrency > 0 ? 1 : 0);

    /// <summary>
    /// Cash wins when both are paid, and is also the answer when neither is.
    /// </summary>
    public readonly CurrencyType GetDistinctCurrencyType()
    {
        if (cash > 0) return CurrencyType.Cash;
        if (premiumCurrency > 0) return CurrencyType.Premium;
        return CurrencyType.Cash;
    }

    public static Reward operator +(Reward a, Reward b)
        => new Reward(PlayerData.SaturatingAdd(a.cash, b.cash), PlayerData.SaturatingAdd(a.premiumCurrency, b.premiumCurrency), PlayerData.SaturatingAdd(a.xp, b.xp));

    public static Reward WithCash(int amount) => new Reward(amount, 0, 0);

    public static Reward WithPremium(int amount) => new Reward(0, amount, 0);

    /// <summary>
    /// Any other currency type drops the amount and gives an empty reward.
    /// </summary>
    public static Reward WithCurrency(CurrencyType type, int amount) => type switch
    {
        CurrencyType.Cash => new Reward(amount, 0, 0),
        CurrencyType.Premium => new Reward(0, amount, 0),
        _ => new Reward(0, 0, 0),
    };

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[Reward: C={0}, P={1}, X={2}]", cash, premiumCurrency, xp);

    /// <summary>
    /// Accepts digits with an optional leading sign; spaces, separators or a number beyond int's
    /// range give 0.
    /// </summary>
    private static int ParsePart(string piece)
        => int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
