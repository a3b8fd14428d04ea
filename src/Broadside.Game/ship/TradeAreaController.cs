/*
 * Swaps a fixed amount of one currency for a fixed amount of another at a button press. Awake
 * wires the button and writes both amounts; Start subscribes to both currencies' change events,
 * which re-evaluate whether the button can be pressed. A tap spends first and pays out only if the
 * spending succeeded.
 */
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Ship;

/// <summary>The harbor's trade stand: one currency swapped for the other at a fixed rate.</summary>
public sealed class TradeAreaController : Behaviour
{
    [Serializable]
    public sealed class ExchangeInfo
    {
        [Designer] public int value;
        [Designer] public ResourceType resource;
        [Designer] public Text? costText;
        public ResourceController? controller;

        /// <summary>The currency's controller, looked up once.</summary>
        public ResourceController? Controller => controller ??= ResourceManager.instance?.GetController(resource);
    }

    [Designer] public ExchangeInfo fromResource = new();
    [Designer] public ExchangeInfo toResource = new();
    public Button? swapButton;

    protected override void Awake()
    {
        swapButton = GetComponentInChildren<Button>(true);
        swapButton?.onClick.AddListener(OnTapSwap);
        if (fromResource.costText != null) fromResource.costText.text = fromResource.value.ToString();
        if (toResource.costText != null) toResource.costText.text = toResource.value.ToString();
    }

    protected override void Start()
    {
        // Reading Controller here also fills the cached field that OnDestroy later unsubscribes
        // through.
        if (fromResource.Controller is { } from) from.ResourceChangedDelayedEvent += OnResourceChanged;
        if (toResource.Controller is { } to) to.ResourceChangedDelayedEvent += OnResourceChanged;
        UpdateButton();
    }

    protected override void OnDestroy()
    {
        // Uses the cached field, not the property, so teardown does not start a fresh lookup
        // through the manager.
        if (fromResource.controller != null) fromResource.controller.ResourceChangedDelayedEvent -= OnResourceChanged;
        if (toResource.controller != null) toResource.controller.ResourceChangedDelayedEvent -= OnResourceChanged;
    }

    void OnResourceChanged(ResourceController _) => UpdateButton();

    void UpdateButton()
    {
        if (swapButton == null) return;
        var from = fromResource.Controller;
        // Exactly the price is enough: at a value of 50, a balance of 50 enables the button and 49
        // disables it. Without a controller it stays disabled.
        swapButton.interactable = from != null && from.GetResource() >= fromResource.value;
    }

    public void OnTapSwap()
    {
        var from = fromResource.Controller;
        var to = toResource.Controller;
        // The spending comes last in the condition because it has a side effect: with either
        // controller missing, nothing is taken.
        if (from != null && to != null && from.TrySpendResource(fromResource.value))
        {
            var origin = PlayerController.instance?.transform.position ?? transform.position;
            to.AddResource(toResource.value, origin, false);
            Analytics.LogEvent($"resourceSwapped:{fromResource.resource}:{toResource.resource}");
        }
        UpdateButton();
    }
}
