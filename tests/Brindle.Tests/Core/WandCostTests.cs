using Brindle.Core;

namespace Brindle.Tests.Core;

public class WandCostTests
{
    [Theory]
    [InlineData(2, 50, WandPayment.Wand)]
    [InlineData(1, 500, WandPayment.Wand)]   // stock first, however many gems
    [InlineData(0, 150, WandPayment.Gems)]
    [InlineData(0, 100, WandPayment.Gems)]   // exactly the price
    [InlineData(0, 99, WandPayment.None)]    // one gem short
    [InlineData(0, 0, WandPayment.None)]
    [InlineData(-1, 100, WandPayment.Gems)]  // a damaged negative stock is no wand
    public void A_use_is_paid_with_a_wand_else_with_gems(int wands, int gems, WandPayment payment)
    {
        Assert.Equal(payment, WandCost.Payment(wands, gems));
        Assert.Equal(payment != WandPayment.None, WandCost.CanAim(wands, gems));
    }
}
