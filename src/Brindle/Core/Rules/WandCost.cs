namespace Brindle.Core;

/// <summary>How a use of the wand is paid: a wand from stock first, else gems, else (both ran out while aiming) nothing.</summary>
public enum WandPayment { None, Wand, Gems }

/// <summary>The wand's price and who may aim it: one wand from the stock, or 100 gems when the stock is empty.</summary>
public static class WandCost
{
    public const int WAND_PRICE = 100;

    /// <summary>The wand can be aimed with a wand in stock or the gems for one; otherwise the gem shop opens.</summary>
    public static bool CanAim(int wands, int gems) => Payment(wands, gems) != WandPayment.None;

    /// <summary>How many gems one use still lacks: 0 while a wand is in stock or the balance pays.</summary>
    public static int Shortfall(int wands, int gems) => Payment(wands, gems) == WandPayment.None ? WAND_PRICE - Math.Max(0, gems) : 0;

    public static WandPayment Payment(int wands, int gems) =>
        wands > 0 ? WandPayment.Wand : gems >= WAND_PRICE ? WandPayment.Gems : WandPayment.None;
}
