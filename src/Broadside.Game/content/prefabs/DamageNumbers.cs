using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;

namespace Broadside.Game.Content.Prefabs;

/// <summary>The floating "-N" over whatever takes a hit: a small world canvas with the hidden template label.</summary>
public static class DamageNumbers
{
    static readonly Color Ink = Color.FromBytes(12, 22, 36);

    public static DamageIndicator Build(Transform parent, Vector3 localPosition, bool destroyAtHide = false)
    {
        var root = new GameObject("Damage Indicator", parent);
        root.SetActive(false);
        root.transform.localPosition = localPosition;
        // A hundredth of a unit to the canvas unit: the 300 the number rises is 3 units.
        var canvas = UiFactory.WorldCanvas("Cradle", new Vector2(400f, 160f), 0.01f, root.transform);
        var label = UiFactory.Label("Text", canvas.transform, "", 110f, Color.white);
        label.outlineColor = Ink;
        label.wordWrap = false;
        var indicator = root.AddComponent<DamageIndicator>();
        indicator.cradle = canvas.transform;
        indicator.text = label;
        indicator.destroyAtHide = destroyAtHide;
        root.SetActive(true);
        return indicator;
    }
}
