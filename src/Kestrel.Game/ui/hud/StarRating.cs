using Kestrel.Ecs;
using Modules.Kestrel.Interactions;

namespace Modules.Kestrel.UI;

/// <summary>What a level's rating is read from, shared by the star panel and the win's payout.</summary>
public static class StarRating
{
    /// <summary>Bullets left over all ammunition records (none left once the last record is gone).</summary>
    public static int BulletsLeft(Filter<BulletsInfo> bullets)
    {
        int left = 0;
        foreach (var b in bullets) left += bullets.Get1(b).BulletsAmmount;
        return left;
    }

    /// <summary>True while a destructible holding a collectable is still intact.</summary>
    public static bool CollectablesLeft(Filter<Destructible> destructibles)
    {
        foreach (var d in destructibles)
            if (destructibles.Get1(d).Collectable) return true;
        return false;
    }
}
