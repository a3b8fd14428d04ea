using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The two boards on the quay: the upgrade board (the captain's upgrades, and a crew tab for later)
/// and the ship purchase board (a panel per ship). Each is a notice board with a marked square in
/// front; standing on the square opens its card over the HUD, as at the trade stand.
/// </summary>
internal static class HarborBoards
{
    static readonly Color Cream = Color.FromBytes(255, 244, 214), Ink = Color.FromBytes(12, 22, 36);
    static readonly Color Gold = Color.FromBytes(255, 196, 61), Row = Color.FromBytes(10, 20, 34, 150);
    static readonly Color Teal = Color.FromBytes(30, 128, 140), Slate = Color.FromBytes(52, 66, 86), Green = Color.FromBytes(52, 140, 78);
    static readonly Color Grey = Color.FromBytes(128, 134, 146), Coral = Color.FromBytes(238, 92, 72);
    static readonly Color TabIdle = Color.FromBytes(255, 244, 214, 90);

    /// <summary>How far in front of the board the captain stands, and the square he stands on.</summary>
    const float StandOff = 2f, StandSize = 2.4f;

    // ---- the upgrade board -------------------------------------------------------------------

    static readonly (UpgradeType type, string name, IconKind icon)[] CaptainRows =
    [
        (UpgradeType.Income, "INCOME", IconKind.Coin),
        (UpgradeType.MoveSpeed, "SPEED", IconKind.ArrowUp),
        (UpgradeType.Capacity, "CAPACITY", IconKind.Crate),
    ];

    public static GameObject UpgradeBoard(Transform at, Transform nav, Balance balance, Transform? crewSpawnPoint = null)
    {
        var root = Stand("Upgrade Board", at, nav, "UPGRADES", out var holder, out var card, new Vector2(940f, 800f));
        var up = balance.upgrades;

        var captainPage = UiFactory.Rect("Captain Page", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 560f));
        float y = 0f;
        foreach (var (type, name, icon) in CaptainRows)
        {
            var costs = type switch { UpgradeType.Income => up.income.costs, UpgradeType.MoveSpeed => up.moveSpeed.costs, _ => up.capacity.costs };
            UpgradeRow(captainPage.transform, type, name, icon, costs.ToArray(), up.currency, y);
            y -= 185f;
        }

        var crewPage = UiFactory.Rect("Crew Page", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 560f));
        y = 0f;
        foreach (var (type, name) in CrewRows)
        {
            CrewRow(crewPage.transform, type, name, balance.crew, crewSpawnPoint, y);
            y -= 140f;
        }

        // The tabs come after the rows, so the interaction key finds a buy button first.
        var captainTab = Tab(card.transform, "CAPTAIN", -150f);
        var crewTab = Tab(card.transform, "CREW", 150f);
        var tabs = holder.gameObject.AddComponent<UpgradeTabs>();
        tabs.tabs = [captainTab, crewTab];
        tabs.pages = [captainPage.gameObject, crewPage.gameObject];
        tabs.selectedColor = Gold;
        tabs.idleColor = TabIdle;
        var header = UiFactory.Icon("Header Icon", card.transform, Icons.Crew, new Vector2(0f, 1f), new Vector2(90f, -60f), 84f);
        header.raycastTarget = false;
        var switcher = holder.gameObject.AddComponent<UpgradePanelSwitcher>();
        switcher.crewPanel = crewPage.gameObject;
        switcher.captainPanel = captainPage.gameObject;
        switcher.crewButton = crewTab;
        switcher.captainButton = captainTab;
        switcher.crewSprite = Icons.Crew;
        switcher.captainSprite = Icons.Get(IconKind.Coin);
        switcher.headerImage = header;
        var hider = root.AddComponent<CrewUpgradeAreaHider>();
        hider.mesh = root.transform.parent!.Find("Board Model")?.gameObject;

        root.AddComponent<UpgradeManager>();
        var captain = root.AddComponent<CaptainUpgradeManager>();
        var own = balance.captain;
        captain.MoveSpeed = [own.movementSpeed, .. up.moveSpeed.speeds];
        captain.StackAmount = [own.stackLimit, own.stackLimit, .. up.capacity.stackAmounts];
        captain.fishes = up.income.fishes.ToArray();
        captain.meals = up.income.meals.ToArray();
        captain.barrels = up.income.barrels.ToArray();
        root.SetActive(true);
        return root;
    }

    static void UpgradeRow(Transform page, UpgradeType type, string name, IconKind icon, int[] costs, ResourceController.ResourceType currency, float y)
    {
        var row = UiFactory.Panel(name + " Row", page, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(900f, 165f), Row, 32f);
        row.raycastTarget = false;
        var mark = UiFactory.Icon("Icon", row.transform, Icons.Get(icon), new Vector2(0f, 0.5f), new Vector2(20f, 0f), 110f);
        mark.rectTransform!.pivot = new Vector2(0f, 0.5f);
        if (icon == IconKind.ArrowUp) mark.color = Gold;
        RowCaption("Name", row.transform, name, 52f, Cream, new Vector2(150f, 24f), new Vector2(300f, 64f));
        var level = RowCaption("Level", row.transform, "", 38f, Gold, new Vector2(150f, -34f), new Vector2(300f, 50f));

        var buy = UiFactory.Button("Buy Button", row.transform, "", null, new Vector2(1f, 0.5f), new Vector2(-215f, 0f), new Vector2(260f, 125f), Gold, Ink);
        buy.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        var (price, coin) = PriceLabel(buy.transform, currency, 56f);

        var ad = AdButton(row.transform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(180f, 125f), new Vector2(1f, 0.5f));

        var button = buy.gameObject.AddComponent<UpgradeButton>();
        button.upgradeType = type;
        button.resourceType = currency;
        button.costs = costs;
        button.costText = price;
        button.costIcon = coin.gameObject;
        button.levelText = level;
        button.rewardedButton = ad;
    }

    /// <summary>A one-line caption on the left of a board row, outlined so it reads on the dark panel.</summary>
    static Text RowCaption(string name, Transform row, string text, float size, Color color, Vector2 at, Vector2 extent)
    {
        var label = UiFactory.Label(name, row, text, size, color, TextAnchor.MiddleLeft);
        label.outlineColor = Ink;
        label.wordWrap = false;
        label.rectTransform!.Place(new Vector2(0f, 0.5f), at, extent, new Vector2(0f, 0.5f));
        return label;
    }

    static readonly (CrewManager.CrewMemberType type, string name)[] CrewRows =
    [
        (CrewManager.CrewMemberType.Gunner, "GUNNER"),
        (CrewManager.CrewMemberType.Boatswain, "BOATSWAIN"),
        (CrewManager.CrewMemberType.FirstMate, "FIRST MATE"),
        (CrewManager.CrewMemberType.Cook, "COOK"),
    ];

    /// <summary>The role's colour, as its hands wear it.</summary>
    static Color RoleColor(CrewManager.CrewMemberType type) => type switch
    {
        CrewManager.CrewMemberType.Gunner => Color.FromBytes(47, 111, 224),
        CrewManager.CrewMemberType.Boatswain => Color.FromBytes(47, 158, 74),
        CrewManager.CrewMemberType.FirstMate => Color.FromBytes(244, 196, 48),
        _ => Color.FromBytes(246, 246, 242),
    };

    /// <summary>
    /// One crew kind: its name and level, a hire button and a level button with its advert. The
    /// row is the level button's object, so a cook's row goes as a whole on the small ships.
    /// </summary>
    static void CrewRow(Transform page, CrewManager.CrewMemberType type, string name, CrewBalance crew, Transform? spawnPoint, float y)
    {
        var row = UiFactory.Panel(name + " Row", page, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(900f, 126f), Row, 30f);
        row.raycastTarget = false;
        row.rectTransform!.pivot = new Vector2(0.5f, 1f);
        var mark = UiFactory.Icon("Icon", row.transform, Icons.Crew, new Vector2(0f, 0.5f), new Vector2(16f, 0f), 92f);
        mark.rectTransform!.pivot = new Vector2(0f, 0.5f);
        mark.color = RoleColor(type);
        RowCaption("Name", row.transform, name, 38f, Cream, new Vector2(116f, 22f), new Vector2(250f, 56f));
        var level = RowCaption("Level", row.transform, "", 36f, Gold, new Vector2(116f, -30f), new Vector2(250f, 46f));

        var canPay = Solid("Buy", Gold);
        var cannotPay = Solid("Buy Too Dear", Grey);
        var full = Solid("Crew Full", Green);

        // The level button first: the row's upgrade takes the first plain button among its children.
        var up = CaptionedButton(row.transform, "Upgrade Button", "LEVEL UP", new Vector2(-122f, 0f), new Vector2(200f, 108f), out var upPrice);
        var ad = AdButton(row.transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(100f, 108f), new Vector2(1f, 0.5f));
        var free = ad.transform.Find("Free")?.GetComponent<Text>();
        if (free != null) free.fontSize = 32f;
        var watch = ad.transform.Find("Watch")?.GetComponent<Text>();
        if (watch != null) watch.fontSize = 19f;
        var hire = CaptionedButton(row.transform, "Hire Button", "HIRE", new Vector2(-334f, 0f), new Vector2(200f, 108f), out var hirePrice);

        var upgrade = row.gameObject.AddComponent<CrewPanelUpgradeButton>();
        upgrade.costs = crew.upgrades[type].ToArray();
        upgrade.memberType = type;
        upgrade.costText = upPrice;
        upgrade.levelText = level;
        upgrade.panelImage = up.GetComponent<Image>();
        upgrade.activeSprite = canPay;
        upgrade.deactiveSprite = cannotPay;
        upgrade.maxSprite = full;

        var buy = hire.gameObject.AddComponent<CrewPanelBuyButton>();
        buy.cost = crew.hire[type];
        buy.memberType = type;
        buy.costText = hirePrice;
        buy.spawnPoint = spawnPoint;
        buy.panelImage = hire.GetComponent<Image>();
        buy.activeSprite = canPay;
        buy.deactiveSprite = cannotPay;
        buy.maxSprite = full;
    }

    /// <summary>A button with a small caption over its price in trade goods.</summary>
    static Button CaptionedButton(Transform row, string name, string caption, Vector2 position, Vector2 size, out Text price)
    {
        var b = UiFactory.Button(name, row, "", null, new Vector2(1f, 0.5f), position, size, Color.white, Ink);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        b.GetComponent<Image>()!.sprite = Solid("Buy", Gold);
        var label = UiFactory.Label("Caption", b.transform, caption, 26f, Ink);
        label.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(size.X - 10f, 32f), new Vector2(0.5f, 1f));
        (price, var icon) = PriceLabel(b.transform, ResourceController.ResourceType.TradeGoods, 46f);
        price.rectTransform!.offsetMax = new Vector2(price.rectTransform.offsetMax.X, -28f);
        icon.rectTransform!.anchoredPosition = new Vector2(-10f, -14f);
        return b;
    }

    static Button Tab(Transform card, string label, float x)
    {
        var tab = UiFactory.Button(label + " Tab", card, label, null, new Vector2(0.5f, 1f), new Vector2(x, -115f), new Vector2(280f, 80f), TabIdle, Ink, 44f);
        tab.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        return tab;
    }

    // ---- the ship purchase board -------------------------------------------------------------

    public static GameObject ShipBoard(Transform at, Transform nav, Balance balance)
    {
        var root = Stand("Ship Purchase Board", at, nav, "SHIPYARD", out _, out var card, new Vector2(960f, 820f));
        var types = Enum.GetValues<ShipType>();
        var notCurrent = Solid("Panel Not For Sale", Slate);
        var current = Solid("Panel For Sale", Teal);
        var bought = Solid("Panel Bought", Green);
        var canPay = Solid("Buy", Gold);
        var cannotPay = Solid("Buy Too Dear", Grey);
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            var at2 = new Vector2(i % 2 == 0 ? -232f : 232f, -115f - (i / 2) * 345f);
            var panelImage = UiFactory.Image(type + " Panel", card.transform, Color.white, new Vector2(0.5f, 1f), at2, new Vector2(444f, 330f), 30f);
            panelImage.rectTransform!.pivot = new Vector2(0.5f, 1f);
            panelImage.sprite = notCurrent;
            panelImage.raycastTarget = false;
            var p = panelImage.transform;

            var name = UiFactory.Label("Name", p, type.ToString().ToUpperInvariant(), 54f, Cream);
            name.outlineColor = Ink;
            name.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(420f, 66f));
            bool last = i == types.Length - 1;
            var next = UiFactory.Label("Next", p, last ? "THE LAST SHIP" : "UPGRADE TO " + types[i + 1].ToString().ToUpperInvariant(), 30f, Gold);
            next.outlineColor = Ink;
            next.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(420f, 40f));
            var status = UiFactory.Label("Status", p, "", 38f, Cream);
            status.outlineColor = Ink;
            status.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(400f, 150f));

            var buy = UiFactory.Button("Buy Button", p, "", null, new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(360f, 100f), Color.white, Ink);
            buy.GetComponent<Image>()!.sprite = canPay;
            var (price, _) = PriceLabel(buy.transform, ResourceController.ResourceType.Doubloon, 56f);
            var ad = AdButton(p, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(360f, 84f), new Vector2(0.5f, 0f));

            var panel = panelImage.gameObject.AddComponent<ShipPanelBuyButton>();
            panel.shipType = type;
            panel.cost = balance.upgrades.shipPrices.TryGetValue(type, out int cost) ? cost : 0;
            panel.costText = price;
            panel.PanelImg = panelImage;
            panel.statusText = status;
            panel.deactiveShipSprite = notCurrent;
            panel.activeShipSprite = current;
            panel.CompliteSprite = bought;
            panel.activeSprite = canPay;
            panel.deactiveSprite = cannotPay;
            // Hidden until the board has looked at the ship in use.
            buy.gameObject.SetActive(false);
            ad.gameObject.SetActive(false);
        }
        root.AddComponent<ShipUpgradeController>().panelCradle = card.gameObject;
        root.SetActive(true);
        return root;
    }

    // ---- shared ------------------------------------------------------------------------------

    /// <summary>
    /// A notice board at <paramref name="at"/>, the square in front where the
    /// captain stands, and the card that opens while he does. The area is returned asleep, to be wired.
    /// </summary>
    static GameObject Stand(string name, Transform at, Transform nav, string title, out RectTransform holder, out Image card, Vector2 size)
    {
        // On the point, but turned to the camera (which looks along +z) so the board reads face on,
        // with the captain's square on the near side.
        var board = new GameObject(name, at.parent ?? at);
        board.SetActive(false);
        board.transform.SetLocalPositionAndRotation(at.localPosition, Rotation.Euler(0f, 180f, 0f));
        // The model on its own, so it can be put away while the area stays.
        var model = new GameObject("Board Model", board.transform);
        BoardModel(model.transform, title == "SHIPYARD" ? Teal : Coral, title);
        // The board and its posts stand in the captain's way.
        WorldKit.Block(nav, at.localPosition + new Vector3(0f, 1f, 0f), new Vector3(3.2f, 3f, 0.8f));

        var root = new GameObject(name + " Area", board.transform);
        root.SetActive(false);
        root.transform.localPosition = new Vector3(0f, 0f, StandOff);
        StationParts.Kinematic(root);
        var volume = new GameObject("Volume", root.transform) { layer = Layers.Stations };
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(StandSize, 2f, StandSize);
        StationParts.FloorMark(root.transform, StandSize - 0.2f);

        // Its own overlay above the HUD, below the area in the hierarchy so the buttons find their area.
        var canvas = UiFactory.Canvas(name + " Canvas", sortingOrder: 5);
        canvas.transform.SetParent(root.transform, false);
        // Low on the screen, so the captain standing at the board stays in view above it.
        holder = UiFactory.Rect("Card Holder", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), size);
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        card = UiFactory.Panel("Card", holder.transform, new Vector2(0.5f), Vector2.Zero, size, UiFactory.PanelColor, 44f);
        var head = UiFactory.Rect("Head", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(size.X - 40f, 84f));
        UiFactory.Label("Title", head.transform, title, 60f, Cream).outlineColor = Ink;
        var area = root.AddComponent<PlayerAreaController>();
        area.canvas = group;
        board.SetActive(true);
        return root;
    }

    /// <summary>Two posts, a painted plank board with a coloured header, and a little roof.</summary>
    static void BoardModel(Transform parent, Color header, string title)
    {
        // The board's name on its header, so it reads from across the quay.
        var sign = UiFactory.WorldCanvas("Sign", new Vector2(230f, 36f), 0.01f, parent);
        sign.transform.SetLocalPositionAndRotation(new Vector3(0f, 2.26f, 0.11f), Rotation.Euler(0f, 180f, 0f));
        UiFactory.Label("Title", sign.transform, title, 28f, Cream).outlineColor = Ink;
        foreach (var x in new[] { -1.3f, 1.3f })
            StationParts.Part("Post", parent, Primitives.Box(0.18f, 2.9f, 0.18f), StationParts.DarkWood, new Vector3(x, 1.45f, 0f));
        StationParts.Part("Board", parent, Primitives.Box(2.5f, 1.5f, 0.12f), StationParts.Wood, new Vector3(0f, 1.75f, 0f));
        StationParts.Part("Header", parent, Primitives.Box(2.3f, 0.36f, 0.04f), header, new Vector3(0f, 2.26f, 0.08f));
        foreach (var (x, yy) in new[] { (-0.6f, 1.75f), (0.55f, 1.55f), (-0.3f, 1.3f) })
            StationParts.Part("Notice", parent, Primitives.Box(0.7f, 0.45f, 0.03f), Cream, new Vector3(x, yy, 0.075f));
        StationParts.Part("Roof", parent, Primitives.Box(3f, 0.12f, 0.7f), StationParts.DarkWood, new Vector3(0f, 2.95f, 0f), Rotation.Euler(-12f, 0f, 0f));
    }

    /// <summary>A price and its currency's icon, side by side in the middle of a button.</summary>
    static (Text price, Image icon) PriceLabel(Transform button, ResourceController.ResourceType currency, float size)
    {
        // Too dear, the button greys but stays opaque: the price's own fade says it, and it still reads.
        if (button.GetComponent<Button>() is { } b) b.colors = b.colors with { disabledColor = new Color(0.72f, 0.72f, 0.72f, 1f) };
        var price = UiFactory.Label("Price", button, "", size, Ink, TextAnchor.MiddleRight);
        price.wordWrap = false;
        price.rectTransform!.offsetMin = new Vector2(10f, 0f);
        price.rectTransform!.offsetMax = new Vector2(-size * 1.5f, 0f);
        var icon = UiFactory.Icon("Currency", button, Icons.Get(currency == ResourceController.ResourceType.Doubloon ? IconKind.Coin : IconKind.Crate),
            new Vector2(1f, 0.5f), new Vector2(-14f, 0f), size * 1.2f);
        icon.rectTransform!.pivot = new Vector2(1f, 0.5f);
        return (price, icon);
    }

    /// <summary>The advert alternative: a cream button saying what it gives and what it asks.</summary>
    static RewardedButton AdButton(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var b = UiFactory.Button("Ad Button", parent, "", null, anchor, position, size, Cream, Ink);
        b.GetComponent<RectTransform>()!.pivot = pivot;
        var free = UiFactory.Label("Free", b.transform, "FREE", 44f, Ink);
        free.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(size.X - 10f, size.Y * 0.55f));
        var watch = UiFactory.Label("Watch", b.transform, "WATCH AD", 26f, Coral);
        watch.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(size.X - 10f, size.Y * 0.35f));
        var rewarded = b.gameObject.AddComponent<RewardedButton>();
        rewarded.deactiveSprite = Solid("Ad Unavailable", Grey);
        rewarded.maxSprite = Solid("Ad Max", Green);
        return rewarded;
    }

    static readonly Dictionary<Color, Sprite> solids = new();

    /// <summary>A plain sprite of one colour: the panels' looks are their colours.</summary>
    static Sprite Solid(string name, Color c)
    {
        lock (solids)
        {
            if (solids.TryGetValue(c, out var s)) return s;
            var t = new Texture2D(4, 4, name);
            t.Fill(c);
            t.Apply();
            return solids[c] = new Sprite(t, name);
        }
    }
}
