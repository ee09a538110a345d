using Brindle.Core;

namespace Brindle.Tests.Core;

public class WandCostTests
{
    [Theory]
    [InlineData(2, 50, WandPayment.Wand, 0)]
    [InlineData(1, 500, WandPayment.Wand, 0)]   // stock first, however many gems
    [InlineData(0, 150, WandPayment.Gems, 0)]
    [InlineData(0, 100, WandPayment.Gems, 0)]   // exactly the price
    [InlineData(0, 99, WandPayment.None, 1)]    // one gem short
    [InlineData(0, 0, WandPayment.None, 100)]
    [InlineData(0, -5, WandPayment.None, 100)]  // a damaged negative balance lacks the whole price, no more
    [InlineData(-1, 100, WandPayment.Gems, 0)]  // a damaged negative stock is no wand
    public void A_use_is_paid_with_a_wand_else_with_gems(int wands, int gems, WandPayment payment, int shortfall)
    {
        Assert.Equal(payment, WandCost.Payment(wands, gems));
        Assert.Equal(payment != WandPayment.None, WandCost.CanAim(wands, gems));
        Assert.Equal(shortfall, WandCost.Shortfall(wands, gems));
    }
}
