using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class PriceRewardTests
{
    // cash, premium, any, count, distinct, only cash, only premium, both
    [Theory]
    [InlineData(0, 0, false, 0, CurrencyType.Cash, false, false, false)]
    [InlineData(500, 0, true, 1, CurrencyType.Cash, true, false, false)]
    [InlineData(500, 10, true, 2, CurrencyType.Cash, false, false, true)]
    [InlineData(0, 10, true, 1, CurrencyType.Premium, false, true, false)]
    [InlineData(-5, 10, true, 1, CurrencyType.Premium, false, true, false)]
    [InlineData(-5, -10, false, 0, CurrencyType.Cash, false, false, false)]
    public void Price_queries_count_only_parts_above_zero(int cash, int premium, bool any, int count, CurrencyType distinct,
        bool onlyCash, bool onlyPremium, bool both)
    {
        var p = new Price(cash, premium);

        Assert.Equal(any, p.HasAnyPrice());
        Assert.Equal(count, p.GetCurrencyTypeCount());
        Assert.Equal(distinct, p.GetDistinctCurrencyType());
        Assert.Equal(onlyCash, p.HasOnlyCurrency(CurrencyType.Cash));
        Assert.Equal(onlyPremium, p.HasOnlyCurrency(CurrencyType.Premium));
        Assert.Equal(both, p.HasCashOrPremiumPrices());
        Assert.Equal(cash > 0, p.HasCashPrice());
        Assert.Equal(premium > 0, p.HasPremiumPrice());
        Assert.Equal(cash, p.GetCurrency(CurrencyType.Cash));
        Assert.Equal(premium, p.GetCurrency(CurrencyType.Premium));
        Assert.Equal(0, p.GetCurrency((CurrencyType)7));
        Assert.False(p.HasCurrency((CurrencyType)7));
        Assert.False(p.HasOnlyCurrency((CurrencyType)7));
    }

    [Fact]
    public void Price_text_form_and_parts()
    {
        var p = new Price(500, 10) { Cash = -3 };

        Assert.Equal("[Price: cash=-3, premiumCurrency=10]", p.ToString());
        Assert.Equal(default, new Price(0, 0));
    }

    // cash, premium, xp, currency types, distinct
    [Theory]
    [InlineData(0, 0, 50, new CurrencyType[0], CurrencyType.Cash)]
    [InlineData(100, 3, 0, new[] { CurrencyType.Cash, CurrencyType.Premium }, CurrencyType.Cash)]
    [InlineData(0, 3, 0, new[] { CurrencyType.Premium }, CurrencyType.Premium)]
    [InlineData(-1, 3, 0, new[] { CurrencyType.Premium }, CurrencyType.Premium)]
    [InlineData(7, -3, 0, new[] { CurrencyType.Cash }, CurrencyType.Cash)]
    public void Reward_queries_leave_experience_out(int cash, int premium, int xp, CurrencyType[] types, CurrencyType distinct)
    {
        var r = new Reward(cash, premium, xp);

        Assert.Equal(types, r.GetCurrencyTypes());
        Assert.Equal(types.Length, r.GetCurrencyTypeCount());
        Assert.Equal(distinct, r.GetDistinctCurrencyType());
        Assert.Equal(cash, r.GetCurrency(CurrencyType.Cash));
        Assert.Equal(premium, r.GetCurrency(CurrencyType.Premium));
        Assert.Equal(0, r.GetCurrency((CurrencyType)(-1)));
        Assert.NotSame(r.GetCurrencyTypes(), r.GetCurrencyTypes());
    }

    [Theory]
    [InlineData(100, 3, 0, "[Reward: C=100, P=3, X=0]")]
    [InlineData(0, 0, 0, "[Reward: C=0, P=0, X=0]")]
    [InlineData(-25, 1234567, -1, "[Reward: C=-25, P=1234567, X=-1]")]
    [InlineData(int.MinValue, int.MaxValue, 0, "[Reward: C=-2147483648, P=2147483647, X=0]")]
    public void Reward_text_form_reads_back_to_the_same_values(int cash, int premium, int xp, string text)
    {
        var r = new Reward(cash, premium, xp);

        Assert.Equal(text, r.ToString());
        Assert.Equal(r, new Reward(text));
    }

    [Theory]
    [InlineData("[Reward: C=abc, P=5, X=2]", 0, 5, 2)]
    [InlineData("[Reward: C=1, P=2, X=3]]extra[Reward: C=9", 1, 2, 3)]
    [InlineData("[Reward: C=99999999999, P=1, X=1]", 0, 1, 1)]
    [InlineData("[Reward: C=4]", 4, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    public void Reward_text_with_bad_or_missing_pieces_reads_those_parts_as_zero(string? text, int cash, int premium, int xp)
    {
        Assert.Equal(new Reward(cash, premium, xp), new Reward(text));
    }

    [Fact]
    public void Rewards_add_part_by_part_with_wrap_around_and_build_from_one_currency()
    {
        var sum = new Reward(int.MaxValue, 2, 3) + new Reward(1, 20, 30);

        Assert.Equal(new Reward(int.MinValue, 22, 33), sum);
        Assert.Equal(new Reward(5, 0, 0), Reward.WithCash(5));
        Assert.Equal(new Reward(0, 6, 0), Reward.WithPremium(6));
        Assert.Equal(new Reward(7, 0, 0), Reward.WithCurrency(CurrencyType.Cash, 7));
        Assert.Equal(new Reward(0, 8, 0), Reward.WithCurrency(CurrencyType.Premium, 8));
        Assert.Equal(default, Reward.WithCurrency((CurrencyType)2, 9));
    }
}
