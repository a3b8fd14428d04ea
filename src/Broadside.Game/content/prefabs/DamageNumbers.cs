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
        var indicator = root.AddComponent<DamageIndicator>();
        Fit(indicator);
        indicator.destroyAtHide = destroyAtHide;
        root.SetActive(true);
        return indicator;
    }

    /// <summary>Gives <paramref name="indicator"/> its cradle and hidden template label.</summary>
    public static void Fit(DamageIndicator indicator)
    {
        // A hundredth of a unit to the canvas unit: the 300 the number rises is 3 units.
        var canvas = UiFactory.WorldCanvas("Cradle", new Vector2(400f, 160f), 0.01f, indicator.transform);
        var label = UiFactory.Label("Text", canvas.transform, "", 110f, Color.white);
        label.outlineColor = Ink;
        label.wordWrap = false;
        label.gameObject.SetActive(false);
        indicator.cradle = canvas.transform;
        indicator.text = label;
    }
}
