namespace Stuntline.Engine;

public enum SynthWaveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>White noise from a seeded generator; the frequency is ignored.</summary>
    Noise,
}
