using Broadside.Engine.Rendering;
using System.Collections;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;

namespace Broadside.Game.Crew;

/// <summary>The upgrade board's two tabs, crew and captain; the crew's is shown first.</summary>
public sealed class UpgradePanelSwitcher : Behaviour
{
    [Designer] public GameObject? crewPanel, captainPanel;
    [Designer] public Button? crewButton, captainButton;
    [Designer] public Sprite? crewSprite, captainSprite;
    [Designer] public Image? headerImage;

    UpgradeTabs? tabs;

    protected override void Awake()
    {
        tabs = GetComponent<UpgradeTabs>();
        crewButton?.onClick.AddListener(OnTapCrew);
        captainButton?.onClick.AddListener(OnTapCaptain);
    }

    protected override void Start() => StartRoutine(ShowCrewFirst());

    // Two frames, so every page has woken and registered before one is put away.
    IEnumerator ShowCrewFirst()
    {
        yield return null;
        yield return null;
        OnTapCrew();
    }

    public void OnTapCrew() => Show(true);

    public void OnTapCaptain() => Show(false);

    void Show(bool crew)
    {
        crewPanel?.SetActive(crew);
        captainPanel?.SetActive(!crew);
        if (headerImage != null) headerImage.sprite = crew ? crewSprite : captainSprite;
        // The tab strip lights the tab of the page shown.
        if (tabs == null) return;
        var page = crew ? crewPanel : captainPanel;
        int index = page == null ? -1 : Array.IndexOf(tabs.pages, page);
        if (index >= 0 && tabs.selected != index) tabs.Select(index);
    }
}
