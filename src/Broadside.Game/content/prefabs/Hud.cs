/*
 * Builds the playing scene's interface entirely in code and hands back the few pieces that other
 * objects must be wired to. Build makes the main canvas and its four panels, lets one helper after
 * another fill them, then adds CanvasManager and gives it references to the results. Creation
 * order matters, because later siblings draw over earlier ones. Several helpers switch their root
 * object off, add components, set their fields and only then switch it on, so those components
 * wake fully wired. The joystick and the fader live on canvases of their own, ordered by
 * sortingOrder.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The screen interface of the playing scene: the level caption, the four level panels, the
/// play surface that steers, the wallet's two counters, the waiting-for-crew notice and the full-screen fader on top.
/// </summary>
internal static class Hud
{
    /// <summary>What the scene wires to other objects: the sail area's panel and its two buttons.</summary>
    public sealed record Parts(CanvasManager manager, CanvasGroup sailPanel, Button continueButton, Button harborButton);

    /// <summary>
    /// Some images repeat these byte values with another alpha instead of using the field: the
    /// voyage track and joystick ring use Cream's, the joystick's inner disc Night's and its arrow
    /// Gold's. A palette change has to be made there too.
    /// </summary>
    static readonly Color Cream = Color.FromBytes(255, 244, 214);
    static readonly Color Ink = Color.FromBytes(12, 22, 36);
    /// <summary>
    /// The fourth byte is alpha: 170 of 255 is about two thirds opaque, so the scene still shows
    /// through the backings that use it.
    /// </summary>
    static readonly Color Night = Color.FromBytes(10, 20, 34, 170);
    static readonly Color Gold = Color.FromBytes(255, 196, 61);
    static readonly Color Coral = Color.FromBytes(238, 92, 72);

    /// <summary>
    /// Reads the boost factor, the victory settings and the starting amounts from the balance while
    /// building. The values are used once here, so a later change to the balance does not pass
    /// through this method again.
    /// </summary>
    public static Parts Build(Balance balance)
    {
        var canvas = UiFactory.Canvas("Interface");
        var root = UiFactory.Stretched("Interface Root", canvas.transform);
        root.gameObject.AddComponent<CanvasGroup>();
        var r = root.transform;

        // The panels are full-screen siblings, each with its own CanvasGroup, so CanvasManager can
        // treat a whole panel as one unit.
        var mainMenu = Panel("Main Menu Panel", r);
        var game = Panel("Game Panel", r);
        var success = Panel("Success Panel", r);
        var fail = Panel("Fail Panel", r);

        BuildMainMenu(mainMenu.transform);
        // Must come before the other game-panel builders: it creates the full-screen touch
        // surface, which has to lie beneath the buttons. Built later, it would cover them and take
        // their touches.
        BuildGame(game.transform, out var crewVisibility, out var crewImage);
        BuildVoyageBar(game.transform, balance.stations.boostCoeff);
        BattleHud.Build(game.transform);
        BuildStationButtons(game.transform);
        MagazineHud.Build(game.transform);
        var (sailPanel, continueButton, harborButton) = BuildSailPanel(game.transform);
        BuildCrewCounter(game.transform);
        VictoryPanel.Build(game.transform, balance.victory);
        BuildWallet(game.transform, balance.world); // last, so icons flying in pass over the rest
        // The tap actions take the manager as an argument because CanvasManager does not exist yet
        // at this point; BuildResult looks it up when the button is tapped.
        BuildResult(success.transform, "VICTORY!", "The sea is yours, captain.", "CONTINUE", Gold, m => m.OnTapContinue());
        BuildResult(fail.transform, "SHIP SUNK", "Patch the hull and try again.", "RESTART", Coral, m => m.OnTapRestart());

        // Parented to the root rather than to one of the four panels, so fading or hiding a panel
        // leaves the caption alone. It hangs 110 below the top edge and is 96 high, ending at 206,
        // just above the voyage bar at 230.
        var caption = UiFactory.Panel("Level Caption", r, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(360f, 96f), Night, 48f);
        var level = UiFactory.Label("Level Text", caption.transform, "LEVEL 1", 56f, Cream);
        level.outlineColor = Ink;

        BuildJoystick();

        // Order 100 puts the fader above the joystick canvas, which has order 10, so a fade covers
        // the controls as well. The image gets its size from Stretch, which is why zero is passed
        // for it.
        var faderCanvas = UiFactory.Canvas("Fader Canvas", sortingOrder: 100);
        var fader = UiFactory.Image("Screen Fader", faderCanvas.transform, Color.black, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fader.rectTransform!.Stretch();

        // The canvas is already active here, unlike the holders in the helpers, so code that runs
        // during AddComponent sees these fields unset. CanvasManager must not need them before
        // Build has assigned them.
        var manager = canvas.gameObject.AddComponent<CanvasManager>();
        manager.mainMenuCanvasGroup = mainMenu;
        manager.gameCanvasGroup = game;
        manager.successCanvasGroup = success;
        manager.failCanvasGroup = fail;
        manager.screenFader = fader;
        manager.levelText = level;
        manager.waitForCrewImg = crewImage;
        manager.canvasVisibility = crewVisibility;
        return new Parts(manager, sailPanel, continueButton, harborButton);
    }

    /// <summary>The crossing bar at the top: the fill, the day, the boost badge and the streak template.</summary>
    static void BuildVoyageBar(Transform panel, float boost)
    {
        // A zero-sized anchor point at the top centre. It carries VoyageBarManager and can be
        // switched off as a whole while the bar is assembled; the visible parts sit in the cradle
        // below it.
        var holder = UiFactory.Rect("Voyage Bar", panel, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        holder.gameObject.SetActive(false);
        var cradle = UiFactory.Rect("Cradle", holder.transform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(760f, 120f));
        cradle.gameObject.AddComponent<CanvasGroup>();
        var back = UiFactory.Panel("Back", cradle.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 120f), Night, 60f);
        back.raycastTarget = false;
        // Track and fill share one size and radius, so a full bar covers the track exactly. Inside
        // the 760 by 120 backing they leave a border of 20 at the sides and 18 above and below.
        var track = UiFactory.Image("Track", cradle.transform, Color.FromBytes(255, 244, 214, 60), new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 84f), 42f);
        track.raycastTarget = false;
        var fill = UiFactory.Image("Fill", cradle.transform, Color.FromBytes(0, 255, 0), new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 84f), 42f);
        // Filled mode reveals the image horizontally by fillAmount instead of resizing it, so the
        // rounded ends keep their shape. Zero makes the bar start empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        // The two markers are bare positions 340 either side of the centre, 20 inside the ends of
        // the 720-wide track. VoyageBarManager receives them as startPos and endPos.
        var start = UiFactory.Rect("Windline Start", cradle.transform, new Vector2(0.5f), new Vector2(-340f, 0f), new Vector2(10f, 10f));
        var end = UiFactory.Rect("Windline End", cradle.transform, new Vector2(0.5f), new Vector2(340f, 0f), new Vector2(10f, 10f));
        var line = UiFactory.Image("Windline", cradle.transform, Color.FromBytes(255, 255, 255, 200), new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 8f), 4f);
        line.raycastTarget = false;
        line.gameObject.AddComponent<UIWindlines>().image = line;
        // Kept inactive because this object only serves as the template in windlinePrefab and
        // should not be drawn itself.
        line.gameObject.SetActive(false);
        var day = UiFactory.Label("Day Text", cradle.transform, "", 50f, Cream);
        day.outlineColor = Ink;
        var badge = UiFactory.Panel("Boost", cradle.transform, new Vector2(1f, 0.5f), new Vector2(10f, 0f), new Vector2(130f, 80f), Gold, 40f);
        badge.raycastTarget = false;
        badge.GetComponent<CanvasGroup>()!.alpha = 0f; // the panel's own group: a second one would hold it at 0
        // Shows at most one decimal and drops a zero: 1.5 gives "x1.5" and 2 gives "x2". The
        // invariant culture keeps the decimal point on devices whose language writes a comma.
        UiFactory.Label("Boost Text", badge.transform, "x" + boost.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), 46f, Ink);

        var bar = holder.gameObject.AddComponent<VoyageBarManager>();
        bar.fillImage = fill;
        bar.multiplierImage = badge;
        bar.dayText = day;
        bar.cradle = cradle;
        bar.windlinePrefab = line.rectTransform;
        bar.startPos = start;
        bar.endPos = end;
        holder.gameObject.SetActive(true);
    }

    /// <summary>
    /// The two currency counters in a row at the top-left, above the voyage bar and clear of the
    /// level caption. Each icon carries a hidden label that its flying copies show "+N" in.
    /// </summary>
    static void BuildWallet(Transform panel, WorldBalance world)
    {
        // Stays inactive until both counters and ResourceManager are in place. Counter relies on
        // this, since it sets the controller's fields after adding it.
        var holder = UiFactory.Rect("Wallet", panel, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        holder.gameObject.SetActive(false);
        Counter(holder.transform, ResourceController.ResourceType.Doubloon, IconKind.Coin, 24f, world.startingDoubloons);
        // The second pill starts after the first one's margin, width and gap: 24 + 280 + 14 = 318.
        // Both end 94 below the top edge, 16 above the level caption.
        Counter(holder.transform, ResourceController.ResourceType.TradeGoods, IconKind.Crate, 24f + CounterWidth + 14f, world.startingTradeGoods);
        holder.gameObject.AddComponent<ResourceManager>();
        holder.gameObject.SetActive(true);
    }

    /// <summary>
    /// The width also sets where the second wallet pill starts, so widening the pills moves it
    /// along. The height is shared with the crew counter, and half of it as corner radius gives
    /// fully rounded ends.
    /// </summary>
    const float CounterWidth = 280f, CounterHeight = 80f;

    /// <summary>Hands aboard against berths, top right, opposite the purse.</summary>
    static void BuildCrewCounter(Transform panel)
    {
        var pill = UiFactory.Panel("Crew Counter", panel, new Vector2(1f, 1f), new Vector2(-24f, -14f),
            new Vector2(270f, CounterHeight), Night, CounterHeight / 2f);
        pill.rectTransform!.pivot = new Vector2(1f, 1f);
        pill.raycastTarget = false;
        // The controller sits on the pill itself, so here the pill plays the part of the inactive
        // holder until countText and resourceIcon are set.
        pill.gameObject.SetActive(false);
        var icon = UiFactory.Icon("Icon", pill.transform, Icons.Get(IconKind.Crew), new Vector2(0f, 0.5f), new Vector2(50f, 0f), 72f);
        icon.rectTransform!.pivot = new Vector2(0.5f);
        var count = UiFactory.Label("Count Text", pill.transform, "", 60f, Color.white, TextAnchor.MiddleLeft);
        count.outlineColor = Ink;
        count.outlineWidth = 4f;
        count.wordWrap = false;
        // Insets the text from the pill's edges. The 72-wide icon is centred at 50 and ends at 86,
        // so starting at 98 leaves a gap of 12; with 14 kept free on the right, 158 of the 270
        // remain for the digits.
        count.rectTransform!.offsetMin = new Vector2(98f, 0f);
        count.rectTransform!.offsetMax = new Vector2(-14f, 0f);
        var counter = pill.gameObject.AddComponent<Broadside.Game.Crew.CrewMemberCountController>();
        counter.countText = count;
        counter.resourceIcon = icon.rectTransform;
        pill.gameObject.SetActive(true);
    }

    /// <summary>
    /// Builds one currency pill and its ResourceController. Call it with an inactive holder: the
    /// controller is added before its type, starting count and references are assigned, and must
    /// not wake in between.
    /// </summary>
    static void Counter(Transform holder, ResourceController.ResourceType type, IconKind iconKind, float left, int startingCount)
    {
        var pill = UiFactory.Panel(type + " Counter", holder, new Vector2(0f, 1f), new Vector2(left, -14f),
            new Vector2(CounterWidth, CounterHeight), Night, CounterHeight / 2f);
        pill.raycastTarget = false;
        var icon = UiFactory.Icon("Icon", pill.transform, Icons.Get(iconKind), new Vector2(0f, 0.5f), new Vector2(50f, 0f), 72f);
        icon.rectTransform!.pivot = new Vector2(0.5f); // copies are placed and flown by their centre
        // Hangs under the icon rather than the pill, so a copy of the icon brings its own gain
        // label along. The controller gets no direct reference to it here, so keep it inside the
        // icon. It is inactive so that the resting icon shows no text.
        var gain = UiFactory.Rect("Gain", icon.transform, new Vector2(1f, 0.5f), new Vector2(6f, 0f), new Vector2(220f, 80f));
        var gainText = UiFactory.Label("Gain Text", gain.transform, "", 56f, Gold, TextAnchor.MiddleLeft);
        gainText.outlineColor = Ink;
        gainText.wordWrap = false;
        gain.gameObject.SetActive(false);
        var count = UiFactory.Label("Count Text", pill.transform, "", 60f, Color.white, TextAnchor.MiddleLeft);
        count.outlineColor = Ink;
        count.outlineWidth = 4f;
        count.wordWrap = false;
        count.rectTransform!.offsetMin = new Vector2(98f, 0f);
        count.rectTransform!.offsetMax = new Vector2(-18f, 0f);

        var controller = pill.gameObject.AddComponent<ResourceController>();
        controller.resourceType = type;
        controller.startingCount = startingCount;
        controller.resourceIcon = icon.rectTransform;
        controller.resourceCountText = count;
    }

    /// <summary>
    /// BuildStationButtons makes one canvas per row, so an interaction type without a row gets no
    /// button from here. The label is the caption under the button and the icon is drawn on its
    /// face.
    /// </summary>
    static readonly (InteractionCanvasManager.InteractionType type, string label, IconKind icon)[] StationButtons =
    [
        (InteractionCanvasManager.InteractionType.Dive, "JUMP", IconKind.Hand),
        (InteractionCanvasManager.InteractionType.Shoot, "FIRE", IconKind.Hand),
        (InteractionCanvasManager.InteractionType.CannonballDiscard, "DROP", IconKind.ArrowDown),
        (InteractionCanvasManager.InteractionType.Helm, "STEER", IconKind.Helming),
        (InteractionCanvasManager.InteractionType.Fishing, "FISH", IconKind.Fishing),
        (InteractionCanvasManager.InteractionType.Viewing, "CLIMB", IconKind.ArrowUp),
        (InteractionCanvasManager.InteractionType.Landing, "DOWN", IconKind.ArrowDown),
        (InteractionCanvasManager.InteractionType.Cooking, "COOK", IconKind.Cooking),
        (InteractionCanvasManager.InteractionType.Dig, "DIG", IconKind.Hand),
        (InteractionCanvasManager.InteractionType.CptCannonEnter, "MAN", IconKind.Hand),
        (InteractionCanvasManager.InteractionType.CptCannonLeave, "LEAVE", IconKind.ArrowDown),
    ];

    /// <summary>One round button per station role, low on the screen where a thumb rests.</summary>
    static void BuildStationButtons(Transform panel)
    {
        // Held inactive through the loop, so the controllers wake with their interactionType set
        // and InteractionCanvasManager wakes with the station canvases already beneath it.
        var holder = UiFactory.Rect("Station Buttons", panel, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        holder.gameObject.SetActive(false);
        foreach (var (type, label, icon) in StationButtons)
        {
            // The station canvases share one position and lie on top of each other, which works
            // only while no more than one is shown; each has its own CanvasGroup for that. The
            // height adds up as a 10 margin, the 250 button and the 80 caption, 340 in total.
            var rect = UiFactory.Rect(type + " Canvas", holder.transform, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(280f, 340f));
            rect.gameObject.AddComponent<CanvasGroup>();
            // The text is empty because the icon takes its place, and no click action is passed
            // here. The corner radius of 125, half the side, turns the square into a circle.
            var button = UiFactory.Button("Button", rect.transform, "", null, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(250f, 250f), Gold, Ink, 10f);
            button.GetComponent<Image>()!.cornerRadius = 125f;
            var mark = UiFactory.Icon("Icon", button.transform, Icons.Get(icon), new Vector2(0.5f), Vector2.Zero, 140f);
            mark.color = Ink;
            // Leaves the hit to the button's own image, so a press on the middle of the icon
            // counts as a press on the button.
            mark.raycastTarget = false;
            var caption = UiFactory.Rect("Caption", rect.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(280f, 80f));
            UiFactory.Label("Label", caption.transform, label, 56f, Cream).outlineColor = Ink;
            KeyCap(button.transform);
            rect.gameObject.AddComponent<InteractionCanvasController>().interactionType = type;
        }
        holder.gameObject.AddComponent<InteractionCanvasManager>();
        holder.gameObject.AddComponent<InteractionKey>();
        holder.gameObject.SetActive(true);
    }

    /// <summary>At a desk the button also says which key presses it (see <see cref="InteractionKey"/>).</summary>
    static void KeyCap(Transform button)
    {
        // The word is fixed text, not read from InteractionKey, so changing the key there means
        // changing it here as well.
        var cap = UiFactory.Panel("Key", button, new Vector2(1f, 0f), new Vector2(-20f, 6f), new Vector2(150f, 60f), Night, 18f);
        cap.raycastTarget = false;
        UiFactory.Label("Key Text", cap.transform, "SPACE", 36f, Cream);
        // The cap is built in either case and only switched off when the application runs
        // headless, so the button's hierarchy stays the same.
        cap.gameObject.SetActive(!Application.isHeadless);
    }

    /// <summary>The sail area's panel: sail on, or head home (hidden in the harbor).</summary>
    static (CanvasGroup, Button, Button) BuildSailPanel(Transform panel)
    {
        var rect = UiFactory.Rect("Sail Panel", panel, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 420f));
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        // The panel starts hidden but active. Alpha alone would leave an invisible card catching
        // touches over the play surface, so the raycast and interaction flags are off too; whoever
        // shows the panel must turn on all three.
        group.alpha = 0f;
        group.blocksRaycasts = group.interactable = false;
        var card = UiFactory.Panel("Card", rect.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 420f), UiFactory.PanelColor, 48f);
        // Rects pivot on their anchor: the title hangs from the top edge, the buttons stand on the bottom one.
        var head = UiFactory.Rect("Head", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -25f), new Vector2(800f, 100f));
        UiFactory.Label("Title", head.transform, "WHERE TO, CAPTAIN?", 58f, Cream).outlineColor = Ink;
        // Neither button gets an action here; both are returned so the scene can attach its own.
        // Measured from the card's bottom, the harbor button fills 35 to 140, this one 160 to 290
        // and the title 295 to 395 of the 420.
        var go = UiFactory.Button("Continue Button", card.transform, "SET SAIL", null, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(600f, 130f), Gold, Ink, 60f);
        var home = UiFactory.Button("Harbor Button", card.transform, "BACK TO HARBOR", null, new Vector2(0.5f, 0f), new Vector2(0f, 35f), new Vector2(600f, 105f), Cream, Ink, 46f);
        // The order matters: the two buttons have the same type, so swapping them would still
        // compile and would exchange sailing on with heading home.
        return (group, go, home);
    }

    /// <summary>The floating joystick: a ring, a knob and an arrow, drawn over the play area but never taking touches.</summary>
    static void BuildJoystick()
    {
        // Nothing is returned, because JoystickManager gets its references right here. Order 10
        // keeps the stick beneath the fader.
        var canvas = UiFactory.Canvas("Joystick Canvas", sortingOrder: 10);
        canvas.gameObject.SetActive(false); // wake only once the parts below are wired
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        // Applies to the whole canvas, including the arrow, whose own raycastTarget is left alone.
        // Without it the drawing would take the very touches that steer.
        group.blocksRaycasts = false;
        group.interactable = false;

        // Anchored to the bottom-left corner, so its anchored position reads as a plain canvas
        // coordinate. The 300 disc with the 272 disc inside it leaves a rim 14 wide, which forms
        // the ring.
        var cradle = UiFactory.Image("Cradle", canvas.transform, Color.FromBytes(255, 244, 214, 90), Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), 150f);
        cradle.rectTransform!.pivot = new Vector2(0.5f); // positioned by its centre
        cradle.raycastTarget = false;
        var inner = UiFactory.Image("Inner", cradle.transform, Color.FromBytes(10, 20, 34, 130), new Vector2(0.5f), Vector2.Zero, new Vector2(272f, 272f), 136f);
        inner.raycastTarget = false;
        // The arrow rides on the rim and turns about the cradle's centre.
        var indicator = UiFactory.Rect("Direction", cradle.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));
        // Only the parent needs turning: the arrow's offset of 205 carries it round the centre. At
        // 110 in size it reaches from 150 to 260, just outside the ring, and with no rotation it
        // points up.
        var arrow = UiFactory.Icon("Arrow", indicator.transform, Icons.Get(IconKind.ArrowUp), new Vector2(0.5f), new Vector2(0f, 205f), 110f);
        arrow.color = Color.FromBytes(255, 196, 61, 230);
        // Created after the inner disc and the arrow so that the knob is drawn on top of them.
        var stick = UiFactory.Image("Stick", cradle.transform, Color.FromBytes(255, 244, 214), new Vector2(0.5f), Vector2.Zero, new Vector2(130f, 130f), 65f);
        stick.raycastTarget = false;

        var joystick = canvas.gameObject.AddComponent<JoystickManager>();
        joystick.cradle = cradle.rectTransform;
        joystick.stick = stick.rectTransform;
        joystick.directionIndicator = indicator;
        canvas.gameObject.SetActive(true);
    }

    /// <summary>
    /// Unlike UiFactory.Panel, this draws nothing: it is an empty full-screen rect with a
    /// CanvasGroup. The group is returned at its default settings, so showing and hiding are left
    /// to its user.
    /// </summary>
    static CanvasGroup Panel(string name, Transform parent)
    {
        var rect = UiFactory.Stretched(name, parent);
        return rect.gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>A transparent full-screen image that catches touches for a component on it.</summary>
    static GameObject Surface(string name, Transform parent)
    {
        // Being fully transparent does not stop the image from receiving touches. raycastTarget is
        // deliberately not switched off here, since it is what makes the surface work.
        var img = UiFactory.Image(name, parent, Color.clear, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        img.rectTransform!.Stretch();
        return img.gameObject;
    }

    /// <summary>
    /// The tap surface comes first so that the title and hint are drawn above it. The hint's
    /// backing ignores raycasts, so a tap on the words still reaches GameStarter.
    /// </summary>
    static void BuildMainMenu(Transform panel)
    {
        Surface("Tap To Play", panel).AddComponent<GameStarter>();
        var title = UiFactory.Rect("Title", panel, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1000f, 220f));
        UiFactory.Label("Name", title.transform, "BROADSIDE", 150f, Cream).outlineColor = Ink;
        var hint = UiFactory.Panel("Hint", panel, new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(640f, 120f), Night, 60f);
        hint.raycastTarget = false;
        UiFactory.Label("Hint Text", hint.transform, "TAP TO SET SAIL", 60f, Gold).outlineColor = Ink;
    }

    /// <summary>
    /// Creates the touch surface and the crew notice. The notice's visibility controller and icon
    /// go out as out parameters because CanvasManager, which needs them, is only added at the end
    /// of Build.
    /// </summary>
    static void BuildGame(Transform panel, out CanvasVisibilityController crewVisibility, out Image crewImage)
    {
        Surface("Touch Surface", panel).AddComponent<TouchSurface>();

        var notice = UiFactory.Panel("Waiting For Crew", panel, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(680f, 130f), Night, 40f);
        notice.raycastTarget = false;
        crewVisibility = notice.gameObject.AddComponent<CanvasVisibilityController>();
        crewVisibility.startHidden = true;
        // The icon runs from 80 to 176, pivoting on its left edge, and the text beside it starts
        // at 185.
        crewImage = UiFactory.Icon("Crew Icon", notice.transform, Icons.Get(IconKind.Crew), new Vector2(0f, 0.5f), new Vector2(80f, 0f), 96f);
        var label = UiFactory.Label("Notice Text", notice.transform, "Waiting for crew...", 46f, Cream, TextAnchor.MiddleLeft);
        // Clear of the icon, with a gap a glance can see.
        label.rectTransform!.offsetMin = new Vector2(185f, 0f);
    }

    /// <summary>
    /// Shared by the success and fail panels, which differ only in texts, accent colour and tap
    /// action. The title and the button use the same accent.
    /// </summary>
    static void BuildResult(Transform panel, string title, string line, string button, Color accent, Action<CanvasManager> onTap)
    {
        // Covers the full screen behind the card and dims the scene. It still accepts raycasts, so
        // a touch beside the card stops here instead of reaching what lies below.
        var shade = UiFactory.Image("Shade", panel, Night, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        shade.rectTransform!.Stretch();
        var card = UiFactory.Panel("Card", panel, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860f, 620f), UiFactory.PanelColor, 48f);
        var head = UiFactory.Rect("Head", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 180f));
        UiFactory.Label("Title", head.transform, title, 120f, accent).outlineColor = Ink;
        var body = UiFactory.Rect("Body", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(760f, 120f));
        UiFactory.Label("Line", body.transform, line, 48f, Cream);
        UiFactory.Button("Button", card.transform, button, () =>
        {
            // Looked up on each tap, since the manager is created after this panel. If there is
            // none, for example once the scene is gone, the tap does nothing.
            var manager = CanvasManager.instance;
            if (manager != null) onTap(manager);
        }, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(520f, 150f), accent, Ink, 64f);
    }
}
