namespace Broadside.Game.Core;

/// <summary>Hook for day-cycle tracking; the game keeps no day cycle of its own yet.</summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    public void TrackDayCycle() { }
}
