using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>Holds every station button of the scene and hands out the one of a role.</summary>
public sealed class InteractionCanvasManager : MonoSingleton<InteractionCanvasManager>
{
    public enum InteractionType
    {
        Dive = 0, Shoot = 1, CannonballDiscard = 2, Helm = 3, Fishing = 4, Viewing = 5, Landing = 6,
        Cooking = 7, Dig = 8, CptCannonEnter = 9, CptCannonLeave = 10,
    }

    public InteractionCanvasController[] controllers = [];

    protected override void Awake()
    {
        base.Awake();
        controllers = GetComponentsInChildren<InteractionCanvasController>(true);
    }

    /// <summary>The first canvas of that role, or null when the scene has none.</summary>
    public InteractionCanvasController? GetInteraction(InteractionType type)
    {
        foreach (var c in controllers)
            if (c.interactionType == type) return c;
        return null;
    }
}
