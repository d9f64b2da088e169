/*
 * Checks the value types for costs and gains: which currencies a Price or Reward counts as
 * holding, their text forms, and how rewards are added and built. The tests construct values
 * directly and need no game world, stores or events. An amount counts as present only above zero,
 * and an unknown currency yields zero or an empty reward instead of an exception.
 */
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class PriceRewardTests
{
    /// <summary>
    /// Columns follow the parameters. -5 cash counts as no cash, so that row behaves like 0 cash.
    /// With no currency or with both, the distinct currency falls back to Cash, so callers need the
    /// count to tell these apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0, CurrencyType.Cash, false, false, false)]
    [InlineData(500, 10, true, 2, CurrencyType.Cash, false, false, true)]
    [InlineData(0, 10, true, 1, CurrencyType.Premium, false, true, false)]
    [InlineData(-5, 10, true, 1, CurrencyType.Premium, false, true, false)]
    [InlineData(300, 0, true, 1, CurrencyType.Cash, true, false, false)]
    public void PriceQueries(int cash, int premium, bool any, int count, CurrencyType distinct, bool onlyCash, bool onlyPremium, bool both)
    {
        var price = new Price(cash, premium);

        Assert.Equal(any, price.HasAnyPrice());
        Assert.Equal(count, price.GetCurrencyTypeCount());
        Assert.Equal(distinct, price.GetDistinctCurrencyType());
        Assert.Equal(onlyCash, price.HasOnlyCurrency(CurrencyType.Cash));
        Assert.Equal(onlyPremium, price.HasOnlyCurrency(CurrencyType.Premium));
        // Despite its name this is true only when both amounts are positive, as in the 500/10 row.
        Assert.Equal(both, price.HasCashOrPremiumPrices());
        Assert.Equal(0, price.GetCurrency((CurrencyType)7));
    }

    /// <summary>
    /// The text shows raw amounts, including negative ones that the queries treat as absent.
    /// </summary>
    [Fact]
    public void PriceTextForm() => Assert.Equal("[Price: cash=5, premiumCurrency=-2]", new Price(5, -2).ToString());

    /// <summary>
    /// Experience is not a currency: 50 experience alone gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, new CurrencyType[0], CurrencyType.Cash)]
    [InlineData(100, 3, 0, new[] { CurrencyType.Cash, CurrencyType.Premium }, CurrencyType.Cash)]
    [InlineData(0, 3, 0, new[] { CurrencyType.Premium }, CurrencyType.Premium)]
    public void RewardCurrencies(int cash, int premium, int xp, CurrencyType[] types, CurrencyType distinct)
    {
        var reward = new Reward(cash, premium, xp);

        // Compares the order as well, cash before premium.
        Assert.Equal(types, reward.GetCurrencyTypes());
        Assert.Equal(types.Length, reward.GetCurrencyTypeCount());
        Assert.Equal(distinct, reward.GetDistinctCurrencyType());
    }

    /// <summary>
    /// The text form is also the stored form for the constructor, so changing one side without the
    /// other breaks reading. The sign has to survive.
    /// </summary>
    [Theory]
    [InlineData(100, 3, 0, "[Reward: C=100, P=3, X=0]")]
    [InlineData(-7, 0, 12, "[Reward: C=-7, P=0, X=12]")]
    public void RewardTextFormReadsBack(int cash, int premium, int xp, string text)
    {
        var reward = new Reward(cash, premium, xp);
        Assert.Equal(text, reward.ToString());
        Assert.Equal(reward, new Reward(text));
    }

    /// <summary>
    /// Parts are read independently: an unreadable cash amount becomes 0 while 5 and 2 are kept.
    /// Text after the closing bracket is ignored.
    /// </summary>
    [Theory]
    [InlineData("[Reward: C=x, P=5, X=2]", 0, 5, 2)]
    [InlineData("", 0, 0, 0)]
    [InlineData("[Reward: C=1, P=2, X=3]]9", 1, 2, 3)]
    public void RewardTextWithBadPartsReadsZeroForThem(string text, int cash, int premium, int xp)
        => Assert.Equal(new Reward(cash, premium, xp), new Reward(text));

    [Fact]
    public void RewardArithmeticAndFactories()
    {
        Assert.Equal(new Reward(3, 5, 7), new Reward(1, 2, 3) + new Reward(2, 3, 4));
        // The sum stops at int.MaxValue; plain int addition would wrap round to a large negative
        // reward.
        Assert.Equal(new Reward(int.MaxValue, 0, 0), new Reward(int.MaxValue, 0, 0) + Reward.WithCash(1));
        Assert.Equal(new Reward(0, 9, 0), Reward.WithPremium(9));
        Assert.Equal(new Reward(4, 0, 0), Reward.WithCurrency(CurrencyType.Cash, 4));
        Assert.Equal(new Reward(0, 4, 0), Reward.WithCurrency(CurrencyType.Premium, 4));
        Assert.Equal(new Reward(), Reward.WithCurrency((CurrencyType)5, 4));
    }
}
