using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>The tavern on the quay; hired crew wait at its door.</summary>
public sealed class TavernController : MonoSingleton<TavernController>
{
    [Designer] public Transform? gatherPoint;
}
