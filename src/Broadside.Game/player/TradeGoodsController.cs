using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>A fish, a meal or a barrel to pick up: worth, at the moment it is taken, what one of its kind pays.</summary>
public sealed class TradeGoodsController : BaseCollectable
{
    public enum TradeGoodType { Fish = 0, Meal = 1, Barrel = 2 }

    [Designer] public Transform? meshCradle;
    [Designer] public TradeGoodType goodsType;

    protected override void Awake()
    {
        base.Awake();
        if (meshCradle != null && meshCradle.childCount > 0)
        {
            int pick = Rng.Range(0, meshCradle.childCount);
            for (int i = 0; i < meshCradle.childCount; i++) meshCradle.GetChild(i).gameObject.SetActive(i == pick);
        }
        CollectedEvent += OnCollected;
    }

    void OnCollected(BaseCollectable collectable) => amount = CurrentValue(goodsType);

    /// <summary>
    /// What one good of a kind pays now: a fish and a meal what the stations of the ship pay, a
    /// barrel what the lookout's goods pay. The captain's income upgrades will set these.
    /// </summary>
    public static int CurrentValue(TradeGoodType type)
    {
        var ship = Ship.PlayerShipManager.instance?.activeShip;
        return type switch
        {
            TradeGoodType.Fish => ship?.GetComponentInChildren<FishingController>()?.fishAmount ?? 0,
            TradeGoodType.Meal => ship?.GetComponentInChildren<CookingController>()?.mealAmount ?? 0,
            _ => CollectibleSpawner.instance?.mapPrefab?.GetComponentInChildren<NestCollectibleGoods>(true)?.barrelAmount ?? 0,
        };
    }
}
