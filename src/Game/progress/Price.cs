using System.Globalization;

namespace Tarvik.Game.Progress;

/// <summary>A currency of the game. Operations that take one treat any other value as no currency.</summary>
public enum CurrencyType
{
    Cash = 0,
    Premium = 1,
}

/// <summary>What something costs, in cash and premium currency. A part of 0 or less counts as absent.</summary>
public struct Price
{
    private int cash;
    private int premiumCurrency;

    public Price(int cash, int premiumCurrency)
    {
        this.cash = cash;
        this.premiumCurrency = premiumCurrency;
    }

    public int Cash
    {
        readonly get => cash;
        set => cash = value;
    }

    public int PremiumCurrency
    {
        readonly get => premiumCurrency;
        set => premiumCurrency = value;
    }

    /// <summary>The premium part for Premium, the cash part for Cash, 0 for anything else.</summary>
    public readonly int GetCurrency(CurrencyType currency) => currency switch
    {
        CurrencyType.Cash => cash,
        CurrencyType.Premium => premiumCurrency,
        _ => 0,
    };

    public readonly bool HasCurrency(CurrencyType currency) => GetCurrency(currency) > 0;

    /// <summary>Exactly one part is above 0, and it is the asked one.</summary>
    public readonly bool HasOnlyCurrency(CurrencyType currency) => GetCurrencyTypeCount() == 1 && HasCurrency(currency);

    public readonly bool HasCashPrice() => cash > 0;

    public readonly bool HasPremiumPrice() => premiumCurrency > 0;

    public readonly bool HasAnyPrice() => cash > 0 || premiumCurrency > 0;

    /// <summary>Both parts are set (not either).</summary>
    public readonly bool HasCashOrPremiumPrices() => cash > 0 && premiumCurrency > 0;

    public readonly int GetCurrencyTypeCount() => (cash > 0 ? 1 : 0) + (premiumCurrency > 0 ? 1 : 0);

    /// <summary>Premium when only the premium part is set; Cash otherwise, a free price included.</summary>
    public readonly CurrencyType GetDistinctCurrencyType() =>
        cash <= 0 && premiumCurrency > 0 ? CurrencyType.Premium : CurrencyType.Cash;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Price: cash={0}, premiumCurrency={1}]", cash, premiumCurrency);
}

/// <summary>What something pays: cash, premium currency and experience. Its text form is stored and read back.</summary>
public struct Reward
{
    private static readonly string[] Markers = { "[Reward: C=", ", P=", ", X=", "]" };

    private int cash;
    private int premiumCurrency;
    private int xp;

    public Reward(int cash, int premiumCurrency, int xp)
    {
        this.cash = cash;
        this.premiumCurrency = premiumCurrency;
        this.xp = xp;
    }

    /// <summary>
    /// Reads the text form: the pieces between the markers "[Reward: C=", ", P=", ", X=" and "]"
    /// (empty pieces dropped) are cash, premium currency and experience; a piece that is not a whole
    /// number, or is missing, gives 0, and further pieces are ignored.
    /// </summary>
    public Reward(string? data)
    {
        var pieces = (data ?? "").Split(Markers, StringSplitOptions.RemoveEmptyEntries);
        cash = Piece(pieces, 0);
        premiumCurrency = Piece(pieces, 1);
        xp = Piece(pieces, 2);
    }

    private static int Piece(string[] pieces, int index) =>
        index < pieces.Length && int.TryParse(pieces[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public int Cash
    {
        readonly get => cash;
        set => cash = value;
    }

    public int PremiumCurrency
    {
        readonly get => premiumCurrency;
        set => premiumCurrency = value;
    }

    public int Xp
    {
        readonly get => xp;
        set => xp = value;
    }

    public readonly int GetCurrency(CurrencyType currency) => currency switch
    {
        CurrencyType.Cash => cash,
        CurrencyType.Premium => premiumCurrency,
        _ => 0,
    };

    /// <summary>A new array of the currencies above 0, Cash before Premium.</summary>
    public readonly CurrencyType[] GetCurrencyTypes()
    {
        var types = new CurrencyType[GetCurrencyTypeCount()];
        int n = 0;
        if (cash > 0) types[n++] = CurrencyType.Cash;
        if (premiumCurrency > 0) types[n] = CurrencyType.Premium;
        return types;
    }

    /// <summary>How many currency parts are above 0 (experience does not count).</summary>
    public readonly int GetCurrencyTypeCount() => (cash > 0 ? 1 : 0) + (premiumCurrency > 0 ? 1 : 0);

    public readonly CurrencyType GetDistinctCurrencyType() =>
        cash > 0 ? CurrencyType.Cash : premiumCurrency > 0 ? CurrencyType.Premium : CurrencyType.Cash;

    /// <summary>Part by part, wrapping on overflow.</summary>
    public static Reward operator +(Reward a, Reward b) =>
        new(unchecked(a.cash + b.cash), unchecked(a.premiumCurrency + b.premiumCurrency), unchecked(a.xp + b.xp));

    public static Reward WithCash(int amount) => new(amount, 0, 0);

    public static Reward WithPremium(int amount) => new(0, amount, 0);

    public static Reward WithCurrency(CurrencyType type, int amount) => type switch
    {
        CurrencyType.Cash => new Reward(amount, 0, 0),
        CurrencyType.Premium => new Reward(0, amount, 0),
        _ => default,
    };

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Reward: C={0}, P={1}, X={2}]", cash, premiumCurrency, xp);
}
