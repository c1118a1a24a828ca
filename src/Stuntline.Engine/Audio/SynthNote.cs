namespace Stuntline.Engine;

/// <summary>One note for an instrument to render: pitch, held time in seconds, velocity 0..1 and a noise seed.</summary>
public readonly record struct SynthNote(double Frequency, double Seconds, float Velocity, int Seed);
