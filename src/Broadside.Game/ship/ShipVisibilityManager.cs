using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>Hides the parts of the ship and the characters that would block the view of the captain.</summary>
public sealed class ShipVisibilityManager : MonoSingleton<ShipVisibilityManager>
{
    /// <summary>While set, nothing changes what is shown (the captain's jumps, his death, the ship sinking).</summary>
    public bool block;

    public void BlockVisibilityChanges(bool state) => block = state;
}
