/*
 * Assembles the battle overlay in code under a given panel and hands back the component that
 * drives it. Build lays out a card with two health rows, each made by Bar, and a separate banner
 * below it, then passes the card, both fill images and the banner to a BattleHPBarManager. The
 * holder stays inactive until those references are set, so keep the activation last.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The battle's heads-up display: the player's and the enemy's health bars in one card at the
/// top, where the voyage bar stands during a crossing, and the banner flashed when a battle opens.
/// </summary>
internal static class BattleHud
{
    static readonly Color Cream = Color.FromBytes(255, 244, 214);
    static readonly Color Ink = Color.FromBytes(12, 22, 36);
    static readonly Color Night = Color.FromBytes(10, 20, 34, 190);
    static readonly Color Track = Color.FromBytes(255, 244, 214, 50);
    static readonly Color Ours = Color.FromBytes(86, 214, 96);
    static readonly Color Theirs = Color.FromBytes(232, 64, 56);
    static readonly Color Gold = Color.FromBytes(255, 196, 61);

    /// <summary>
    /// A row is Width - 40 = 860 wide and is used up exactly: 10 margin, 270 caption, 10 gap, 560
    /// bar, 10 margin. Widening one part means shrinking another or raising Width.
    /// </summary>
    const float Width = 900f, BarWidth = 560f, BarHeight = 60f, CaptionWidth = 270f;

    public static BattleHPBarManager Build(Transform panel)
    {
        var holder = UiFactory.Rect("Battle Bars", panel, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        holder.gameObject.SetActive(false);
        var cradle = UiFactory.Rect("Cradle", holder.transform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(Width, 200f));
        cradle.gameObject.AddComponent<CanvasGroup>();
        var back = UiFactory.Panel("Back", cradle.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(Width, 200f), Night, 40f);
        back.raycastTarget = false;
        // Rows are 70 high, so offsets of 42 and -42 leave a gap of 14 between them, with the
        // player's on top.
        var ours = Bar(cradle.transform, "Ship", "YOU", 42f, Ours);
        var theirs = Bar(cradle.transform, "Enemy", "ENEMY", -42f, Theirs);

        // Parented to the holder, not the cradle, so moving or fading the card leaves the banner
        // alone.
        var banner = UiFactory.Panel("Battle Banner", holder.transform, new Vector2(0.5f, 1f), new Vector2(0f, -620f), new Vector2(640f, 180f), Theirs, 48f);
        banner.raycastTarget = false;
        var title = UiFactory.Label("Banner Text", banner.transform, "BATTLE!", 104f, Cream);
        title.outlineColor = Ink;

        var bars = holder.gameObject.AddComponent<BattleHPBarManager>();
        bars.cradle = cradle;
        bars.shipHPFillImage = ours;
        bars.enemyHPFillImage = theirs;
        bars.battleImage = banner;
        holder.gameObject.SetActive(true);
        return bars;
    }

    /// <summary>A named bar: its caption on the left, the track and its fill beside it.</summary>
    static Image Bar(Transform cradle, string name, string caption, float y, Color color)
    {
        var row = UiFactory.Rect(name + " Row", cradle, new Vector2(0.5f), new Vector2(0f, y), new Vector2(Width - 40f, BarHeight + 10f));
        // Rects pivot on their anchor: the caption's left edge sits at the row's.
        var label = UiFactory.Rect(name + " Caption", row.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(CaptionWidth, BarHeight + 10f));
        // The caption colour follows from the bar colour: a bar passed Ours gets Cream, any other
        // gets Gold.
        var text = UiFactory.Label(name + " Text", label.transform, caption, 52f, color == Ours ? Cream : Gold, TextAnchor.MiddleLeft);
        text.outlineColor = Ink;
        // Offset of the bar's centre from the row's: 430 - 280 - 10 = 140, so the bar runs from
        // -140 to 420.
        float x = (Width - 40f) * 0.5f - BarWidth * 0.5f - 10f;
        var track = UiFactory.Image(name + " Track", row.transform, Track, new Vector2(0.5f), new Vector2(x, 0f), new Vector2(BarWidth, BarHeight), BarHeight * 0.5f);
        track.raycastTarget = false;
        // Same place and size as the track, so the track shows wherever the fill is cut back; a
        // fillAmount of 0.5 leaves 280 of 560 covered.
        var fill = UiFactory.Image(name + " Fill", row.transform, color, new Vector2(0.5f), new Vector2(x, 0f), new Vector2(BarWidth, BarHeight), BarHeight * 0.5f);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 1f;
        fill.raycastTarget = false;
        return fill;
    }
}
