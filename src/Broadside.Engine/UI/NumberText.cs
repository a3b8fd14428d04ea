using System.Globalization;

namespace Broadside.Engine.UI;

/// <summary>
/// Counters change every frame in busy moments (a wallet paying out, a price counting down);
/// the text of each number is made once and kept, so showing a count allocates nothing.
/// </summary>
public static class NumberText
{
    const int Kept = 1 << 15;
    static readonly string?[] cache = new string?[Kept];

    /// <summary>The invariant text of <paramref name="value"/>; kept for 0 to 32767.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Kept) return value.ToString(CultureInfo.InvariantCulture);
        return cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
