using System.Globalization;
using System.Text;

namespace Stuntline.Autopilot;

/// <summary>
/// A whole ride as the pilot's settings stretch by stretch: the track from the spawn on is cut into stretches
/// of equal length. The pilot is deterministic, so a plan and the level give the same ride every time.
/// </summary>
internal sealed class RidePlan
{
    private readonly StretchPlan[] stretches;

    public RidePlan(float startX, float stretchLength, int count)
    {
        StartX = startX;
        StretchLength = stretchLength;
        stretches = new StretchPlan[count];
        Array.Fill(stretches, StretchPlan.Default);
    }

    private RidePlan(RidePlan other)
    {
        StartX = other.StartX;
        StretchLength = other.StretchLength;
        stretches = (StretchPlan[])other.stretches.Clone();
    }

    public float StartX { get; }

    public float StretchLength { get; }

    public int Count => stretches.Length;

    public StretchPlan this[int index] => stretches[Math.Clamp(index, 0, stretches.Length - 1)];

    public int IndexAt(float x) => Math.Clamp((int)MathF.Floor((x - StartX) / StretchLength), 0, stretches.Length - 1);

    public float StartOf(int index) => StartX + (index * StretchLength);

    public StretchPlan At(float x) => stretches[IndexAt(x)];

    public RidePlan With(int index, StretchPlan stretch)
    {
        var copy = new RidePlan(this);
        copy.stretches[index] = stretch;
        return copy;
    }

    /// <summary>The stretches that differ from the default, one a line.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < stretches.Length; i++)
        {
            if (stretches[i] != StretchPlan.Default)
            {
                sb.Append(CultureInfo.InvariantCulture, $"  {StartOf(i),7:0.0} m: {stretches[i]}").AppendLine();
            }
        }

        return sb.ToString();
    }
}
