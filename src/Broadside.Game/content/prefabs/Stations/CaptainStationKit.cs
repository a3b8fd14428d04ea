using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using System.Numerics;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>What the captain brings to the stations: his side of their work, his rod, and the activity badge over his head.</summary>
internal static class CaptainStationKit
{
    /// <summary>The badge hangs over his head, then a little higher on the screen, clear of what he holds.</summary>
    public const float BadgeHeight = 1.9f, BadgeLift = 150f;

    /// <summary>How far to either side of the course the lookout's goods drift past: well in view from the nest.</summary>
    public const float GoodsSideOffset = 8f;

    public static void Fit(GameObject captain, GameObject figure, StationBalance balance)
    {
        var handler = captain.AddComponent<PlayerInteractionHandler>();
        handler.travelTimeToNest = balance.travelTimeToNest;
        handler.RopeJumpTravelTime = balance.ropeJumpTravelTime;
        handler.ropeLandingTime = balance.ropeLandingTime;
        captain.AddComponent<CollectSeaGoods>().goodsMask = LayerMask.GetMask(Layers.SeaGoods);
        Spawner(balance);
        Hands(balance);
        handler.fishingRod = CharacterFigure.FindProp(figure, CharacterFigure.FishingRod);
        handler.playerHand = CharacterFigure.FindDeep(figure.transform, CharacterRig.RightHand);
        handler.fakeRudder = new GameObject("Fake Rudder", captain.transform).transform;
        Badge(captain.transform);
    }

    /// <summary>The lookout's goods: a template that floats, and the spawner that sets copies afloat.</summary>
    static void Spawner(StationBalance balance)
    {
        var template = GameObject.CreateTemplate("Sea Good");
        var good = new GameObject("Good", template.transform);
        var goods = good.AddComponent<NestCollectibleGoods>();
        goods.sinkVector = balance.sinkVector;
        goods.minSinkRate = balance.minSinkRate;
        goods.maxSinkRate = balance.maxSinkRate;
        var cradle = new GameObject("Mesh Cradle", good.transform).transform;
        goods.meshCradle = cradle;
        var barrel = new GameObject("Barrel", cradle).transform;
        StationParts.Part("Staves", barrel, Primitives.Cylinder(0.7f, 1.6f, 10), StationParts.Wood, new Vector3(0f, 0.1f, 0f), Rotation.Euler(0f, 0f, 90f));
        StationParts.Part("Hoop", barrel, Primitives.Cylinder(0.74f, 0.18f, 10), StationParts.Iron, new Vector3(0.45f, 0.1f, 0f), Rotation.Euler(0f, 0f, 90f));
        StationParts.Part("Hoop", barrel, Primitives.Cylinder(0.74f, 0.18f, 10), StationParts.Iron, new Vector3(-0.45f, 0.1f, 0f), Rotation.Euler(0f, 0f, 90f));
        var crate = new GameObject("Crate", cradle).transform;
        StationParts.Part("Box", crate, Primitives.Box(1.4f, 1.1f, 1.4f), StationParts.Wood, new Vector3(0f, 0.2f, 0f), Rotation.Euler(0f, 25f, 0f));
        StationParts.Part("Band", crate, Primitives.Box(1.46f, 0.2f, 1.46f), StationParts.DarkWood, new Vector3(0f, 0.45f, 0f), Rotation.Euler(0f, 25f, 0f));
        var chest = new GameObject("Chest", cradle).transform;
        StationParts.Part("Box", chest, Primitives.Box(1.5f, 0.9f, 1f), StationParts.DarkWood, new Vector3(0f, 0.15f, 0f), Rotation.Euler(0f, -20f, 0f));
        StationParts.Part("Lid", chest, Primitives.Box(1.56f, 0.3f, 1.06f), Color.FromBytes(200, 60, 48), new Vector3(0f, 0.7f, 0f), Rotation.Euler(0f, -20f, 0f));
        StationParts.Part("Lock", chest, Primitives.Box(0.24f, 0.3f, 0.1f), StationParts.Brass, new Vector3(0.18f, 0.45f, 0.5f), Rotation.Euler(0f, -20f, 0f));
        // Generous, so a thumb finds it on a bobbing sea.
        var hit = new GameObject("Tap Volume", good.transform) { layer = Layers.SeaGoods };
        var sphere = hit.AddComponent<SphereCollider>();
        sphere.radius = 1.8f;
        sphere.isTrigger = true;
        good.transform.localPosition = new Vector3(0f, -balance.sinkVector, 0f); // rises to the surface as it appears

        var spawner = new GameObject("Collectible Spawner");
        spawner.SetActive(false);
        var s = spawner.AddComponent<CollectibleSpawner>();
        s.mapPrefab = template;
        s.minSpawn = balance.minSpawn;
        s.maxSpawn = balance.maxSpawn;
        s.sideOffset = GoodsSideOffset;
        spawner.SetActive(true);
    }

    /// <summary>Two tapping hands over the sea on either side, high where the goods drift by, shown by the lookout's hint.</summary>
    static void Hands(StationBalance balance)
    {
        var canvas = UiFactory.Canvas("Touch Hint Canvas", sortingOrder: 6);
        canvas.gameObject.SetActive(false);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = group.interactable = false;
        var hands = new List<RectTransform>();
        foreach (float x in new[] { 0.2f, 0.8f })
        {
            var hand = UiFactory.Icon("Hand", canvas.transform, Icons.Get(IconKind.Hand), new Vector2(x, 0.62f), Vector2.Zero, 200f);
            hands.Add(hand.rectTransform!);
        }
        var controller = canvas.gameObject.AddComponent<BirdViewingHandController>();
        controller.hands = hands.ToArray();
        controller.touchDuration = balance.touchDuration;
        canvas.gameObject.SetActive(true);
    }

    /// <summary>A screen overlay, so the icon stays the same crisp size however far the camera pulls back.</summary>
    static void Badge(Transform captain)
    {
        var canvas = UiFactory.Canvas("Idle Indicator Canvas", sortingOrder: 5);
        canvas.gameObject.SetActive(false);
        var badge = UiFactory.Rect("Badge", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f));
        // A cream disc with a dark rim, so the icon reads over planks, sea and the wheel alike.
        var backing = UiFactory.Rect("Backing", badge.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f));
        var rim = UiFactory.Image("Rim", backing.transform, Color.FromBytes(12, 22, 36), new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f), 75f);
        var disc = UiFactory.Image("Disc", rim.transform, Color.FromBytes(255, 244, 214), new Vector2(0.5f), Vector2.Zero, new Vector2(136f, 136f), 68f);
        rim.raycastTarget = disc.raycastTarget = false;
        var list = new List<IdleIndicatorCanvas.Indicator>();
        foreach (var (type, icon) in new[]
        {
            (IdleIndicatorCanvas.IndicatorType.Fishing, IconKind.Fishing),
            (IdleIndicatorCanvas.IndicatorType.Cooking, IconKind.Cooking),
            (IdleIndicatorCanvas.IndicatorType.Helming, IconKind.Helming),
        })
        {
            var image = UiFactory.Icon(type + " Indicator", badge.transform, Icons.Get(icon), new Vector2(0.5f), Vector2.Zero, 112f);
            list.Add(new IdleIndicatorCanvas.Indicator { indicatorType = type, image = image });
        }
        var indicator = canvas.gameObject.AddComponent<IdleIndicatorCanvas>();
        indicator.indicators = list.ToArray();
        indicator.target = captain;
        indicator.height = BadgeHeight;
        indicator.badge = badge;
        indicator.lift = BadgeLift;
        indicator.backing = backing.gameObject.AddComponent<CanvasGroup>();
        canvas.gameObject.SetActive(true);
    }
}
