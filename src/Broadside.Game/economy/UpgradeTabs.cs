using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Game.Economy;

/// <summary>The upgrade board's tabs: one page shown at a time, its tab lit.</summary>
public sealed class UpgradeTabs : Behaviour
{
    [Designer] public Button[] tabs = [];
    [Designer] public GameObject[] pages = [];
    [Designer] public Color selectedColor = Color.white;
    [Designer] public Color idleColor = Color.white;
    public int selected = -1;

    protected override void Awake()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            tabs[i].onClick.AddListener(() => Select(index));
        }
        Select(0);
    }

    public void Select(int index)
    {
        selected = index;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].GetComponent<Image>() is { } look) look.color = i == index ? selectedColor : idleColor;
    }

    /// <summary>True for a tab's button: it turns a page, it buys nothing.</summary>
    public static bool IsTab(Button button) => button.GetComponentInParent<UpgradeTabs>() is { } t && Array.IndexOf(t.tabs, button) >= 0;
}
