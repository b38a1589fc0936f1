namespace Corvane.Game;

/// <summary>The price rules of building, upgrading and selling, kept free of scene state.</summary>
public static class TowerPrices
{
    /// <summary>Price of the upgrade that raises a level counter from <paramref name="level"/> to level + 1.</summary>
    public static int upgradecost(int level)
    {
        int cost = 5;
        for (int i = 0; i < level; i++) cost += i % 2 == 1 ? 3 : 2;
        return cost;
    }

    /// <summary>Surcharge for <paramref name="amount"/> more towers with <paramref name="built"/> standing,
    /// a limit of <paramref name="max"/> and a step of <paramref name="inc"/>.</summary>
    public static int towermaxcostmultiple(int amount, int built, int max, int inc)
    {
        int sum = 0;
        for (int i = 0; i < amount; i++)
            if (built + i > max) sum += inc * (built + i - max);
        return sum;
    }

    /// <summary>Surcharge refund for <paramref name="amount"/> fewer towers: the surcharges the most recent ones paid.</summary>
    public static int towermaxcostmultiplesell(int amount, int built, int max, int inc)
    {
        int sum = 0;
        for (int i = 1; i <= amount; i++)
            if (built - i > max) sum += inc * (built - i - max);
        return sum;
    }

    /// <summary>What a tower is worth: all of it in the build phase it was built in, half afterwards.</summary>
    public static int TowerValue(int totalCost, bool builtThisPhase) => builtThisPhase ? totalCost : totalCost / 2;
}
