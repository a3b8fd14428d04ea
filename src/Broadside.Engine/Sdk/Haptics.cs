namespace Broadside.Engine.Sdk;

public enum HapticImpact { Light = 0, Medium = 1 }

/// <summary>
/// Haptic feedback. A desktop has no motor to drive, so impacts are only counted; a phone
/// backend would install a <see cref="sink"/>.
/// </summary>
public static class Haptics
{
    public static Action<HapticImpact>? sink;
    public static int lightCount, mediumCount;

    public static void Impact(HapticImpact impact)
    {
        if (impact == HapticImpact.Light) lightCount++;
        else mediumCount++;
        sink?.Invoke(impact);
    }
}
