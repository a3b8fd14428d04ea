using Broadside.Engine.Logging;
using Broadside.Engine.Storage;

namespace Broadside.Game.Core;

/// <summary>
/// Reads of stored numbers that play only ever writes within a range. A value outside it (a save
/// edited by hand or damaged) is repaired to the nearest good one and written back, with a warning,
/// so it is reported once and can never stall the game. Counters add with saturation, never wrapping.
/// </summary>
public static class StoredValues
{
    /// <summary>A position in a list of <paramref name="count"/> items (0 for an empty list).</summary>
    public static int ReadIndex(string key, int count, int defaultValue = 0) =>
        ReadInRange(key, defaultValue, 0, Math.Max(0, count - 1));

    /// <summary>The stored value, or <paramref name="defaultValue"/> when absent; one outside min..max is repaired.</summary>
    public static int ReadInRange(string key, int defaultValue, int min, int max)
    {
        if (!SaveStore.HasKey(key)) return defaultValue;
        int value = SaveStore.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int repaired = Math.Clamp(value, min, max);
        Repair(key, value, repaired, $"outside {min}..{max}");
        return repaired;
    }

    /// <summary>
    /// A 0/1 flag. Any other value is repaired to what the game has always read it as:
    /// <paramref name="otherMeansOn"/> says whether that is on.
    /// </summary>
    public static bool ReadFlag(string key, bool otherMeansOn = false)
    {
        int value = SaveStore.GetInt(key, 0);
        if (value is 0 or 1) return value == 1;
        Repair(key, value, otherMeansOn ? 1 : 0, "not 0 or 1");
        return otherMeansOn;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int Add(int a, int b) => Saturate((long)a + b);

    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // Straight to the engine's log rather than the facade: a repaired save is reported in release builds too.
    static void Repair(string key, int value, int repaired, string why)
    {
        SaveStore.SetInt(key, repaired);
        Debug.LogWarning($"The save held {value} under {key} ({why}); it is repaired to {repaired}.");
    }
}
