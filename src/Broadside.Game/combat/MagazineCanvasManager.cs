using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Presentation;

namespace Broadside.Game.Combat;

/// <summary>The heads-up magazine count of the captain's cannon, shown while he mans it.</summary>
public sealed class MagazineCanvasManager : MonoSingleton<MagazineCanvasManager>
{
    [Designer] public Text? magazineText;
    /// <summary>Fades the label in while a cannon is manned; none keeps it always shown.</summary>
    [Designer] public CanvasVisibilityController? visibility;

    public void UpdateMagazineText(int magazineCount, int magazineCapacity)
    {
        if (magazineText != null) magazineText.text = CountLabel.Of(magazineCount, magazineCapacity);
    }

    public void SetShown(bool shown)
    {
        if (visibility == null) return;
        if (shown) visibility.Show();
        else visibility.Hide();
    }
}

/// <summary>"count/capacity" texts, made once each: labels that change every frame must not build a string every frame.</summary>
public static class CountLabel
{
    static readonly Dictionary<long, string> made = new();

    public static string Of(int count, int capacity)
    {
        long key = ((long)count << 32) | (uint)capacity;
        lock (made)
        {
            if (made.TryGetValue(key, out var text)) return text;
            text = count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                   capacity.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A bound keeps a runaway count from growing the table without end.
            if (made.Count < 4096) made[key] = text;
            return text;
        }
    }
}
