using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>What the captain brings to the stations: his side of their work, his rod, and the activity badge over his head.</summary>
internal static class CaptainStationKit
{
    /// <summary>The badge hangs over his head, then a little higher on the screen, clear of what he holds.</summary>
    public const float BadgeHeight = 1.9f, BadgeLift = 150f;

    public static void Fit(GameObject captain, GameObject figure)
    {
        var handler = captain.AddComponent<PlayerInteractionHandler>();
        handler.fishingRod = CharacterFigure.FindProp(figure, CharacterFigure.FishingRod);
        handler.playerHand = CharacterFigure.FindDeep(figure.transform, CharacterRig.RightHand);
        handler.fakeRudder = new GameObject("Fake Rudder", captain.transform).transform;
        Badge(captain.transform);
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
