using System.Buffers.Binary;
using System.Globalization;

namespace Stuntline.Engine;

/// <summary>
/// The input of one tick as the game sees it: the held state of the tracked keys as a bit mask, the
/// "Vertical" and "Horizontal" axes and the accelerometer x, each in steps of 1/127. Everything the game reads
/// comes from this value, so a replay that feeds the same frames back gets the same ride. Serialises to
/// <see cref="SerializedSize"/> bytes.
/// </summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public const int SerializedSize = 7;

    /// <summary>Steps of an axis at full deflection.</summary>
    public const int AxisSteps = 127;

    // Bit order is part of the replay format: only append.
    private static readonly KeyCode[] Tracked =
    [
        KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S, KeyCode.Space,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Escape, KeyCode.Return, KeyCode.F11, KeyCode.Backspace, KeyCode.Tab,
        KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.P, KeyCode.R, KeyCode.M, KeyCode.Q, KeyCode.E,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.KeypadEnter,
    ];

    private static readonly sbyte[] BitOfKey = BuildBitTable();

    /// <summary>Held tracked keys, one bit each in the order of <see cref="TrackedKeys"/>.</summary>
    public uint Keys { get; set; }

    public sbyte VerticalSteps { get; set; }

    public sbyte HorizontalSteps { get; set; }

    public sbyte TiltXSteps { get; set; }

    /// <summary>The keys a frame can hold; any other key always reads as up.</summary>
    public static IReadOnlyList<KeyCode> TrackedKeys => Tracked;

    /// <summary>"Vertical" axis, −1..1.</summary>
    public float Vertical
    {
        readonly get => VerticalSteps / (float)AxisSteps;
        set => VerticalSteps = Quantize(value);
    }

    /// <summary>"Horizontal" axis, −1..1.</summary>
    public float Horizontal
    {
        readonly get => HorizontalSteps / (float)AxisSteps;
        set => HorizontalSteps = Quantize(value);
    }

    /// <summary>Sideways tilt of the device (accelerometer x), −1..1.</summary>
    public float TiltX
    {
        readonly get => TiltXSteps / (float)AxisSteps;
        set => TiltXSteps = Quantize(value);
    }

    public static bool operator ==(InputFrame left, InputFrame right) => left.Equals(right);

    public static bool operator !=(InputFrame left, InputFrame right) => !left.Equals(right);

    public static bool IsTracked(KeyCode key) => BitOf(key) >= 0;

    /// <summary>The mask bit of a tracked key; 0 for any other key.</summary>
    public static uint MaskOf(KeyCode key)
    {
        int bit = BitOf(key);
        return bit < 0 ? 0u : 1u << bit;
    }

    public static sbyte Quantize(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        return (sbyte)Math.Clamp(MathF.Round(value * AxisSteps), -AxisSteps, AxisSteps);
    }

    public static InputFrame Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < SerializedSize)
        {
            throw new ArgumentException($"An input frame takes {SerializedSize} bytes.", nameof(source));
        }

        return new InputFrame
        {
            Keys = BinaryPrimitives.ReadUInt32LittleEndian(source),
            VerticalSteps = ClampSteps((sbyte)source[4]),
            HorizontalSteps = ClampSteps((sbyte)source[5]),
            TiltXSteps = ClampSteps((sbyte)source[6]),
        };
    }

    public readonly bool IsHeld(KeyCode key) => (Keys & MaskOf(key)) != 0;

    public void SetKey(KeyCode key, bool held)
    {
        uint mask = MaskOf(key);
        Keys = held ? Keys | mask : Keys & ~mask;
    }

    public readonly void Write(Span<byte> destination)
    {
        if (destination.Length < SerializedSize)
        {
            throw new ArgumentException($"An input frame takes {SerializedSize} bytes.", nameof(destination));
        }

        BinaryPrimitives.WriteUInt32LittleEndian(destination, Keys);
        destination[4] = (byte)VerticalSteps;
        destination[5] = (byte)HorizontalSteps;
        destination[6] = (byte)TiltXSteps;
    }

    public readonly bool Equals(InputFrame other) =>
        Keys == other.Keys && VerticalSteps == other.VerticalSteps && HorizontalSteps == other.HorizontalSteps && TiltXSteps == other.TiltXSteps;

    public override readonly bool Equals(object? obj) => obj is InputFrame other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Keys, VerticalSteps, HorizontalSteps, TiltXSteps);

    public override readonly string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"keys {Keys:x8} vertical {Vertical:0.###} horizontal {Horizontal:0.###} tilt {TiltX:0.###}");

    private static int BitOf(KeyCode key)
    {
        int code = (int)key;
        return code >= 0 && code < BitOfKey.Length ? BitOfKey[code] : -1;
    }

    // −128 has no meaning on a symmetric axis; a damaged file must not read past full deflection.
    private static sbyte ClampSteps(sbyte steps) => steps < -AxisSteps ? (sbyte)-AxisSteps : steps;

    private static sbyte[] BuildBitTable()
    {
        int max = 0;
        foreach (var k in Tracked)
        {
            max = Math.Max(max, (int)k);
        }

        var table = new sbyte[max + 1];
        Array.Fill(table, (sbyte)-1);
        for (int i = 0; i < Tracked.Length; i++)
        {
            table[(int)Tracked[i]] = (sbyte)i;
        }

        return table;
    }
}
