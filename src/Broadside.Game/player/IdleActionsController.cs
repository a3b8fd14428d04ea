using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>A ship's idle spots: hands out a free one at random to crew members with nothing to do.</summary>
public sealed class IdleActionsController : Behaviour
{
    public readonly List<IdleAction> availableIdleActions = new();

    /// <summary>A free spot chosen at random, or none. It stays free until the asker claims it.</summary>
    public IdleAction? RequestIdleAction() =>
        availableIdleActions.Count == 0 ? null : availableIdleActions[Rng.Range(0, availableIdleActions.Count)];

    public void RegisterIdleAction(IdleAction action) => AddAction(action);

    public void AddAction(IdleAction action)
    {
        // A spot handed out but never claimed is still listed; releasing it must not list it twice.
        if (!availableIdleActions.Contains(action)) availableIdleActions.Add(action);
    }

    public void RemoveAction(IdleAction action) => availableIdleActions.Remove(action);
}
