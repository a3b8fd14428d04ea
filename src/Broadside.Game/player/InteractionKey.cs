using Broadside.Engine.Input;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Game.Player;

/// <summary>
/// Space or Enter presses whatever the captain is being offered: the station button on show,
/// else the first live button of the panel he stands in (set sail, swap, buy), never an advert.
/// The keyboard's counterpart of the thumb, for players at a desk.
/// </summary>
public sealed class InteractionKey : Behaviour
{
    protected override void Update()
    {
        if (Keyboard.textCaptured || !(Keyboard.GetKeyDown(Key.Space) || Keyboard.GetKeyDown(Key.Enter))) return;
        if (InteractionCanvasManager.instance is { } stations)
            foreach (var c in stations.controllers)
                if (c.isShown && c.button is { } b && b.IsInteractable())
                {
                    b.onClick.Invoke();
                    return;
                }

        foreach (var area in FindObjectsOfType<PlayerAreaController>())
        {
            if (area.player == null || area.canvas is not { alpha: > 0.99f } canvas) continue;
            foreach (var b in canvas.GetComponentsInChildren<Button>())
                if (b.isActiveAndEnabled && b.IsInteractable() && !IsChoice(b))
                {
                    b.onClick.Invoke();
                    return;
                }
        }
    }

    /// <summary>An advert is watched, and a board's page turned, only by a deliberate tap.</summary>
    static bool IsChoice(Button b) => b.GetComponent<Economy.RewardedButton>() != null || Economy.UpgradeTabs.IsTab(b);
}
