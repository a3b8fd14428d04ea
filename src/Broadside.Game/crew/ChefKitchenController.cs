using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Crew;

/// <summary>
/// One kitchen: the shelf of meals its cook fills, its fire, and the hand-over of meals to the
/// captain, one every <see cref="giveDelay"/> seconds while he stands there.
/// </summary>
public sealed class ChefKitchenController : Behaviour
{
    [Designer] public float giveDelay;
    [Designer] public Transform? mealPrefab;
    [Designer] public Transform? usePoint;
    [Designer] public ParticleSystem? fireEffect;
    public bool playerInside;
    public float mealGiveTimestamp;
    public PlayerCollisionSignaller? playerCollision;
    public StackController? mealStack;
    public ResourceController? resource;

    // Meals handed over wait here to be cooked again, so a full day of cooking builds a shelf's worth once.
    readonly Stack<Transform> spareMeals = new();

    protected override void Awake()
    {
        mealStack = GetComponent<StackController>();
        playerCollision = GetComponent<PlayerCollisionSignaller>();
        if (playerCollision == null) return;
        playerCollision.PlayerEnteredEvent += OnPlayerEntered;
        playerCollision.PlayerExitedEvent += OnPlayerExited;
    }

    bool registered;

    protected override void Start()
    {
        Register();
        resource = ResourceManager.instance?.GetController(ResourceType.TradeGoods);
        Prebuild();
    }

    /// <summary>A shelf's worth of meals made with the kitchen, so cooking in a battle copies nothing.</summary>
    void Prebuild()
    {
        if (mealPrefab == null || mealStack == null) return;
        var root = mealStack.stackRoot ?? transform;
        for (int i = spareMeals.Count + mealStack.GetElementCount(); i < mealStack.elementLimit; i++)
        {
            var meal = Instantiate(mealPrefab, root.position, root.rotation, transform);
            meal.gameObject.SetActive(false);
            spareMeals.Push(meal);
        }
    }

    void Register()
    {
        if (registered) return;
        KitchenManager.instance?.AddKitchen(this);
        registered = true;
    }

    // A bought ship replaces the old one in the harbor: the old ship's kitchens are gone with it.
    protected override void OnDisable()
    {
        if (!registered) return;
        KitchenManager.instance?.RemoveKitchen(this);
        registered = false;
    }

    protected override void OnEnable()
    {
        // The first registration waits for the first frame, as every kitchen's does.
        if (resource != null) Register();
    }

    protected override void OnDestroy()
    {
        if (playerCollision == null) return;
        playerCollision.PlayerEnteredEvent -= OnPlayerEntered;
        playerCollision.PlayerExitedEvent -= OnPlayerExited;
    }

    void OnPlayerEntered() => playerInside = true;
    void OnPlayerExited() => playerInside = false;

    public bool IsFull() => mealStack == null || mealStack.IsFull();

    protected override void Update()
    {
        if (!playerInside || mealStack == null || mealStack.IsEmpty() || mealGiveTimestamp > Time.time) return;
        mealGiveTimestamp = Time.time + giveDelay;
        var meal = mealStack.Pop();
        int amount = CaptainUpgradeManager.instance?.mealAmount ?? 0;
        resource?.AddResource(amount, meal.position, true);
        meal.gameObject.SetActive(false);
        spareMeals.Push(meal);
    }

    public void AddMeal()
    {
        if (mealPrefab == null || mealStack == null) return;
        var root = mealStack.stackRoot ?? transform;
        Transform meal;
        if (spareMeals.Count > 0)
        {
            meal = spareMeals.Pop();
            meal.position = root.position;
            meal.gameObject.SetActive(true);
        }
        else
        {
            meal = Instantiate(mealPrefab, root.position, root.rotation, transform);
            meal.gameObject.SetActive(true);
        }
        if (!mealStack.Push(meal))
        {
            meal.gameObject.SetActive(false);
            spareMeals.Push(meal);
        }
    }

    public void SetUsage(bool state)
    {
        if (fireEffect == null) return;
        if (state) fireEffect.Play(true);
        else fireEffect.Stop(true);
    }
}
