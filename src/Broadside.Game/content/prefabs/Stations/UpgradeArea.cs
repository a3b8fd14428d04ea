using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Presentation;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The square on deck that sells a part: a gold frame, and lying in it a dark plate that fills
/// from the stern edge as it is paid, with the currency's icon and the amount still needed.
/// </summary>
public static class UpgradeArea
{
    public static readonly Color FrameColor = Color.FromBytes(255, 226, 110);
    static readonly Color PlateColor = Color.FromBytes(20, 34, 52, 170);
    static readonly Color FillColor = Color.FromBytes(255, 196, 61, 200);

    const float CanvasUnits = 100f;

    /// <param name="parent">The part it sells; the area stands at <paramref name="spot"/>, square to the ship.</param>
    public static UpgradeAreaController Build(Transform parent, Transform spot, string saveName, ResourceType currency, int cost, float fillCooldown)
    {
        // A spot in a tight corner is scaled down: the square shrinks to fit it.
        float size = Ships.ShipBuilder.AreaSize * spot.localScale.X;
        var root = new GameObject("Upgrade Area", parent);
        root.SetActive(false);
        root.transform.position = spot.position;
        root.transform.rotation = spot.rotation;
        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(size, 2f, size));

        var cradle = new GameObject("Visual Cradle", root.transform);
        StationParts.FloorFrame("Frame", cradle.transform, size, FrameColor, 0.14f);

        // The canvas lies on the deck, its top toward the bow, read from the camera behind.
        float units = size * CanvasUnits;
        var canvas = UiFactory.WorldCanvas("Area Canvas", new Vector2(units), 1f / CanvasUnits, cradle.transform);
        canvas.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        canvas.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        float inner = units - 28f;
        UiFactory.Image("Plate", canvas.transform, PlateColor, new Vector2(0.5f), Vector2.Zero, new Vector2(inner), 10f).raycastTarget = false;
        var fill = UiFactory.Image("Progress", canvas.transform, FillColor, new Vector2(0.5f), Vector2.Zero, new Vector2(inner), 10f);
        fill.raycastTarget = false;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        fill.fillOrigin = (int)Image.OriginVertical.Bottom;
        fill.fillAmount = 0f;
        var icon = UiFactory.Icon("Icon", canvas.transform, currency == ResourceType.Doubloon ? Icons.Coin : Icons.Crate,
            new Vector2(0.5f), new Vector2(0f, units * 0.2f), units * 0.36f);
        var label = UiFactory.Label("Cost", canvas.transform, cost.ToString(System.Globalization.CultureInfo.InvariantCulture), units * 0.34f, Color.white);
        label.rectTransform!.anchorMin = new Vector2(0f, 0.05f);
        label.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        label.outlineColor = Color.FromBytes(20, 20, 30);
        label.outlineWidth = 4f;
        label.wordWrap = false;

        var landing = new GameObject("Landing", root.transform);
        landing.transform.localPosition = new Vector3(0f, 0.25f, 0f);

        var area = root.AddComponent<UpgradeAreaController>();
        area.saveName = saveName;
        area.fillCooldown = fillCooldown;
        area.startShown = true;
        area.spendResourceType = currency;
        area.upgradeCosts = [cost];
        area.landingPos = landing.transform;
        area.visualCradle = cradle.transform;
        area.progressImage = fill;
        area.costText = label;
        area.resourceIcon = icon;
        root.SetActive(true);
        return area;
    }
}
