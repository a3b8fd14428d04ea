using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Services;

/// <summary>The treasure panel after a won battle.</summary>
public sealed class VictoryCanvasManager : MonoSingleton<VictoryCanvasManager>
{
    [Designer] public int rwMultiplier = 2;
    public int lastTreasure;

    /// <summary>The panel closed with a claim.</summary>
    public event Action? PanelDoneEvent;

    public void Show(int treasure) => lastTreasure = treasure;
}
