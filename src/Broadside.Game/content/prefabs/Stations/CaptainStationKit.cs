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
    public const float BadgeHeight = 2.55f;

    public static void Fit(GameObject captain, GameObject figure)
    {
        var handler = captain.AddComponent<PlayerInteractionHandler>();
        handler.fishingRod = CharacterFigure.FindProp(figure, CharacterFigure.FishingRod);
        handler.playerHand = CharacterFigure.FindDeep(figure.transform, CharacterRig.RightHand);
        handler.fakeRudder = new GameObject("Fake Rudder", captain.transform).transform;
        Badge(captain.transform);
    }

    static void Badge(Transform captain)
    {
        var canvas = UiFactory.WorldCanvas("Idle Indicator", new Vector2(100f, 100f), 0.008f, captain);
        canvas.transform.localPosition = new Vector3(0f, BadgeHeight, 0f);
        var list = new List<IdleIndicatorCanvas.Indicator>();
        foreach (var (type, icon) in new[]
        {
            (IdleIndicatorCanvas.IndicatorType.Fishing, IconKind.Fishing),
            (IdleIndicatorCanvas.IndicatorType.Cooking, IconKind.Cooking),
            (IdleIndicatorCanvas.IndicatorType.Helming, IconKind.Helming),
        })
        {
            var image = UiFactory.Icon(type + " Indicator", canvas.transform, Icons.Get(icon), new Vector2(0.5f), Vector2.Zero, 100f);
            image.rectTransform!.pivot = new Vector2(0.5f); // pulses about its middle
            list.Add(new IdleIndicatorCanvas.Indicator { indicatorType = type, image = image });
        }
        canvas.gameObject.AddComponent<IdleIndicatorCanvas>().indicators = list.ToArray();
    }
}
