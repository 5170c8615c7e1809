using Isledig.Engine.Storage;
using Isledig.Game.Environments;

namespace Isledig.Game.Tests.Shop;

public sealed class ShopTests : IDisposable
{
    private readonly IslandOne _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Explore()
    {
        _w.Build(_w.Shop);
        _w.GiveMoney(1000);
        _w.WalkInto(_w.Shop.Detector);
        Assert.True(_w.Shop.IsShopping);
        Assert.True(_w.Panel.ShopContext.IsShown);
        _w.Shop.Context.EquipOffer.ChooseButton.Click();
        Assert.Equal(2, _w.Bot.ItemOwner.CurrentItem!.BoostCount);
    }
}
