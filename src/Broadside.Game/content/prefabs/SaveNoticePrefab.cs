/*
 * Builds the warning hidden and with no text, then returns a banner component wired to the strip
 * and label it needs to show it.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.UI;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Prefabs;

/// <summary>The "progress is not being saved" strip: its own canvas above the interface, below the fader.</summary>
internal static class SaveNoticePrefab
{
    public static SaveNoticeBanner Build()
    {
        var canvas = UiFactory.Canvas("Save Notice Canvas", sortingOrder: 90);
        var strip = UiFactory.Image("Save Notice", canvas.transform, Color.FromBytes(120, 24, 18, 220), new Vector2(0.5f, 0f),
            new Vector2(0f, 40f), new Vector2(1000f, 150f), 32f);
        // Drawn over the interface, the strip's image must not take taps meant for controls
        // beneath it.
        strip.raycastTarget = false;
        var label = UiFactory.Label("Save Notice Text", strip.transform, "", 44f, Color.FromBytes(255, 244, 214), margin: 24f);
        label.outlineColor = Color.FromBytes(12, 22, 36);
        // Hides the label too, as its child; the banner goes on the canvas, which stays active.
        strip.gameObject.SetActive(false);

        var banner = canvas.gameObject.AddComponent<SaveNoticeBanner>();
        banner.strip = strip.gameObject;
        banner.label = label;
        return banner;
    }
}
