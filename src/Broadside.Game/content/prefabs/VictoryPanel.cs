/*
 * Builds the victory card's object tree under a given panel and returns the manager that drives
 * it. The root stays inactive while its children and components are added, the manager is then
 * handed the buttons, the texts and the reward multiplier, and only after that is the root
 * switched on.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Presentation;
using Broadside.Game.Services;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The card after a won battle: the treasure with its coin, the big advert offer and, a moment
/// later, the plain claim beneath it.
/// </summary>
internal static class VictoryPanel
{
    static readonly Color Cream = Color.FromBytes(255, 244, 214);
    /// <summary>
    /// Dark tone for outlines round the light texts and for lettering on the gold button.
    /// </summary>
    static readonly Color Ink = Color.FromBytes(12, 22, 36);
    static readonly Color Gold = Color.FromBytes(255, 196, 61);

    public static VictoryCanvasManager Build(Transform panel, VictoryBalance balance)
    {
        // The treasure texts name the coin as sprite 0.
        SpriteLibrary.Register("0", () => Icons.Coin);

        var rect = UiFactory.Stretched("Victory Panel", panel);
        // Kept off until the last step, so nothing below runs active while half wired.
        rect.gameObject.SetActive(false);
        rect.gameObject.AddComponent<CanvasGroup>();
        var shade = UiFactory.Image("Shade", rect.transform, Color.FromBytes(10, 20, 34, 150), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        shade.rectTransform!.Stretch();
        var card = UiFactory.Panel("Card", rect.transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(820f, 820f), UiFactory.PanelColor, 48f);

        // Head and treasure hang from the card's top edge (y -60 and -230), the buttons stand on
        // its bottom edge (y 220 and 70), so a change of card height widens or narrows only the
        // middle.
        var head = UiFactory.Rect("Head", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 150f));
        UiFactory.Label("Title", head.transform, "VICTORY!", 110f, Gold).outlineColor = Ink;
        var treasure = UiFactory.Rect("Treasure", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(700f, 110f));
        var count = UiFactory.Label("Count Text", treasure.transform, "", 90f, Cream);
        count.outlineColor = Ink;
        count.wordWrap = false;

        var ad = UiFactory.Button("Rewarded Button", card.transform, "", null, new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(460f, 210f), Gold, Ink);
        var rwText = UiFactory.Label("Rw Text", ad.transform, "", 72f, Ink);
        rwText.lineSpacing = 0.9f;
        var rewarded = ad.gameObject.AddComponent<RewardedButton>();

        var plain = UiFactory.Button("Regular Claim Button", card.transform, "", null, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(360f, 110f), Cream, Ink);
        // The button's own label is reused here; true includes inactive objects in the search,
        // needed because the root is still off.
        var claimText = plain.GetComponentInChildren<Text>(true)!;
        claimText.fontSize = 52f;

        var visibility = rect.gameObject.AddComponent<CanvasVisibilityController>();
        visibility.startHidden = true;
        var manager = rect.gameObject.AddComponent<VictoryCanvasManager>();
        manager.regularClaimButton = plain;
        manager.rewardedButton = rewarded;
        manager.countText = count;
        manager.claimText = claimText;
        manager.rwText = rwText;
        manager.rwMultiplier = balance.rwMultiplier;
        // Must follow the assignments above, startHidden included, so that activation finds them
        // all set.
        rect.gameObject.SetActive(true);
        return manager;
    }
}
