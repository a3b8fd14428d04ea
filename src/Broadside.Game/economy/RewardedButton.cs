/*
 * Turns a tap on the Button of the same object into a rewarded advertisement request and hands the
 * outcome to subscribers. Awake wires the tap, OnTapButton starts the request, and AfterRewarded
 * is the callback that raises the event. Lock ends further requests and sets the look.
 */
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Services;

namespace Broadside.Game.Economy;

/// <summary>
/// A button that offers something for watching a rewarded advertisement and reports how the
/// advertisement went. Once locked it stays locked until its object is built anew.
/// </summary>
public sealed class RewardedButton : Behaviour
{
    public enum LockType { Max = 0, Hidden = 1, Unavailable = 2 }

    public delegate void RewardedResultDeletage(AdResult result);

    public event RewardedResultDeletage? RewardedResultEvent;
    [Designer] public Sprite? deactiveSprite;
    [Designer] public Sprite? maxSprite;
    public Image? panelImage;
    public bool isLocked;
    public Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        panelImage = GetComponent<Image>();
        button?.onClick.AddListener(OnTapButton);
    }

    public void OnTapButton()
    {
        if (isLocked) return;
        AdRequests.ShowAd(AdType.Rewarded, AfterRewarded);
    }

    /// <summary>
    /// Passes on failures as well as successes, even if Lock ran meanwhile, so subscribers must
    /// check for AdResult.Success before granting anything.
    /// </summary>
    public void AfterRewarded(AdResult result) => RewardedResultEvent?.Invoke(result);

    public void Lock(LockType type)
    {
        if (button != null) button.interactable = false;
        // OnTapButton is public, so this flag also refuses direct calls, which a non-interactable
        // Button would not stop.
        isLocked = true;
        switch (type)
        {
            case LockType.Max:
                if (panelImage != null) panelImage.sprite = maxSprite;
                break;
            case LockType.Hidden:
                // Reactivating the object later shows it again but leaves isLocked set.
                gameObject.SetActive(false);
                break;
            case LockType.Unavailable:
                if (panelImage != null) panelImage.sprite = deactiveSprite;
                break;
        }
    }
}
