using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Game.Core;

/// <summary>The play surface's first tap starts the level; later taps do nothing.</summary>
public sealed class GameStarter : Behaviour, IPointerDownHandler
{
    public bool ready;

    protected override void Start() => ready = true;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!ready) return;
        ready = false;
        GameManager.instance?.StartGame();
    }
}
