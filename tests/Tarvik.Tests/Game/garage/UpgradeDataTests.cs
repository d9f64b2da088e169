/*
 * Checks two rules of the garage data: an upgrade has a delivery only if its delay is above zero,
 * and a decal gives a texture only if its named picture can be found.
 */
using Tarvik.Game.Garage;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Garage;

public class UpgradeDataTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-30, false)]
    [InlineData(1, true)]
    [InlineData(3600, true)]
    public void Only_a_positive_delay_is_a_delivery(int delay, bool hasDelivery)
        => Assert.Equal(hasDelivery, new Upgrade { deliveryDelay = delay }.HasDelivery());

    [Fact]
    public void The_empty_decal_draws_nothing_and_a_missing_picture_gives_none()
    {
        using var w = new TestWorld();
        var none = new DecalData();
        Assert.Equal((DecalData.NoneId, false), (none.id, none.HasTextureDefined()));
        Assert.Null(none.GetTexture());

        var missing = new DecalData { id = "5", textureName = "no_such_picture", iconName = "icon5" };
        Assert.True(missing.HasTextureDefined());
        // A name alone counts as a defined texture; the failed lookup gives null and does not
        // throw.
        Assert.Null(missing.GetTexture());
        Assert.Equal("[DecalData: id=5, name=None, textureName=no_such_picture, iconName=icon5]", missing.ToString());
    }
}
