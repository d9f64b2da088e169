/*
 * Holds a two-part price as a mutable value that XML serialization fills through the property
 * setters, and answers which currencies it asks for by testing the stored amounts on each call.
 */
using System.ComponentModel;
using System.Globalization;
using System.Xml.Serialization;

namespace Tarvik.Game.Progress;

/// <summary>What something costs: cash and premium currency. Parts of 0 or less count as absent.</summary>
[XmlType("price")]
public struct Price
{
    private int cash;
    private int premiumCurrency;

    public Price(int cash, int premiumCurrency)
    {
        this.cash = cash;
        this.premiumCurrency = premiumCurrency;
    }

    /// <summary>
    /// A 0 equals the declared default, so the serializer leaves the attribute out; when reading, a
    /// missing attribute leaves the field at 0.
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

    /// <summary>
    /// Returns the amount as stored, so a negative one comes back unclamped; any other currency
    /// type gives 0.
    /// </summary>
    public readonly int GetCurrency(CurrencyType currency) => currency switch
    {
        CurrencyType.Premium => premiumCurrency,
        CurrencyType.Cash => cash,
        _ => 0,
    };

    public readonly bool HasCurrency(CurrencyType currency) => GetCurrency(currency) > 0;

    /// <summary>
    /// The count rules out mixed prices: 500 cash with 10 premium counts 2, so this is false for
    /// both currencies.
    /// </summary>
    public readonly bool HasOnlyCurrency(CurrencyType currency)
        => GetCurrencyTypeCount() == 1 && HasCurrency(currency);

    public readonly bool HasCashPrice() => cash > 0;

    public readonly bool HasPremiumPrice() => premiumCurrency > 0;

    public readonly bool HasAnyPrice() => cash > 0 || premiumCurrency > 0;

    /// <summary>True only when both parts are set.</summary>
    public readonly bool HasCashOrPremiumPrices() => cash > 0 && premiumCurrency > 0;

    public readonly int GetCurrencyTypeCount() => (cash > 0 ? 1 : 0) + (premiumCurrency > 0 ? 1 : 0);

    /// <summary>
    /// Premium needs cash to be absent; a mixed price and an empty one both give Cash, so this
    /// result alone does not prove a cash price.
    /// </summary>
    public readonly CurrencyType GetDistinctCurrencyType()
        => cash <= 0 && premiumCurrency > 0 ? CurrencyType.Premium : CurrencyType.Cash;

    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[Price: cash={0}, premiumCurrency={1}]", cash, premiumCurrency);
}
