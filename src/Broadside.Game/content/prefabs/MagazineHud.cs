/*
 * Builds the magazine readout under a given panel and returns the manager that holds its label and
 * visibility controller. The holder carries both components, while the pill, ball and text are
 * nested beneath it. It is switched off first and on last, so the wiring is complete before the
 * object goes live.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.UI;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Prefabs;

/// <summary>The magazine count over the captain's cannon view: a pill on the right, above the leave button.</summary>
internal static class MagazineHud
{
    static readonly Color Cream = Color.FromBytes(255, 244, 214);
    static readonly Color Ink = Color.FromBytes(12, 22, 36);
    /// <summary>
    /// Alpha 170 of 255 is about two thirds opaque, so the view behind still shows through.
    /// </summary>
    static readonly Color Night = Color.FromBytes(10, 20, 34, 170);

    public static MagazineCanvasManager Build(Transform panel)
    {
        var holder = UiFactory.Rect("Magazine", panel, new Vector2(1f, 0f), new Vector2(-40f, 520f), new Vector2(300f, 110f));
        holder.gameObject.SetActive(false);
        var pill = UiFactory.Panel("Pill", holder.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 110f), Night, 55f);
        // The pill is display only, so it must not catch touches meant for the view beneath.
        pill.raycastTarget = false;
        var ball = UiFactory.Image("Ball", pill.transform, Stations.Cannonball.Iron, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(64f, 64f), 32f);
        ball.raycastTarget = false;
        var text = UiFactory.Label("Magazine Text", pill.transform, "0/0", 64f, Cream);
        text.outlineColor = Ink;
        text.wordWrap = false;
        // Insets only the label's lower left corner, by 100 across, keeping the count clear of the
        // ball.
        text.rectTransform!.offsetMin = new Vector2(100f, 0f);
        var visibility = holder.gameObject.AddComponent<CanvasVisibilityController>();
        visibility.startHidden = true;
        var manager = holder.gameObject.AddComponent<MagazineCanvasManager>();
        manager.magazineText = text;
        manager.visibility = visibility;
        // Must stay after the assignments above, which the components need when they wake.
        holder.gameObject.SetActive(true);
        return manager;
    }
}
