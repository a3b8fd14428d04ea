using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;

namespace Broadside.Game.Presentation;

/// <summary>
/// A strip along the bottom of the screen that tells the player while progress is not being
/// saved (a read-only or full disk). It only shows text: touches pass through to the game.
/// </summary>
public sealed class SaveNoticeBanner : Behaviour
{
    public GameObject? strip;
    public Text? label;
    string? shown;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        // The store hands back the same string objects, so this compares without allocating.
        string? notice = SaveStore.NotSavingNotice;
        if (ReferenceEquals(notice, shown) && strip != null && strip.activeSelf == (notice != null)) return;
        shown = notice;
        if (label != null && notice != null) label.text = notice;
        strip?.SetActive(notice != null);
    }
}
