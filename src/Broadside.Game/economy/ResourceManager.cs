using Broadside.Engine.Rendering;
using Broadside.Game.Core;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Economy;

/// <summary>The scene's wallet: finds the controller of each currency among the objects below it.</summary>
public sealed class ResourceManager : MonoSingleton<ResourceManager>
{
    public ResourceController[] resourceControllers = [];
    public readonly Dictionary<ResourceType, ResourceController> resourceDict = new();

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        resourceControllers = GetComponentsInChildren<ResourceController>(includeInactive: true);
        foreach (var controller in resourceControllers) resourceDict[controller.resourceType] = controller;
    }

    /// <summary>The controller of <paramref name="resourceType"/>; a scene without one is misbuilt, so this throws.</summary>
    public ResourceController GetController(ResourceType resourceType) => resourceDict[resourceType];

    public Sprite? GetResourceSprite(ResourceType resourceType) => GetController(resourceType).iconSprite;
}
