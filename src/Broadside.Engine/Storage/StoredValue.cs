namespace Broadside.Engine.Storage;

internal enum StoredKind : byte { Int = 0, Float = 1 }

/// <summary>
/// One stored value. Floats are kept as their 32-bit pattern so -0, NaN payloads and
/// denormals survive unchanged (SQLite's REAL drops the sign of -0 and refuses NaN).
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, int Bits)
{
    public static StoredValue Int(int value) => new(StoredKind.Int, value);
    public static StoredValue Float(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value));

    public int AsInt(int defaultValue) => Kind == StoredKind.Int ? Bits : defaultValue;
    public float AsFloat(float defaultValue) => Kind == StoredKind.Float ? BitConverter.Int32BitsToSingle(Bits) : defaultValue;
}
