using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Short exclamations of the riders ("whoa!", "yeah!", "woo-hoo!", "oh no!"), made from a
/// pitched buzz shaped by vowel formants, so no recording is needed.
/// </summary>
internal static class RiderVoices
{
    // First and second formants (Hz) of a few vowels.
    private static readonly (double F1, double F2) Oh = (500, 900);
    private static readonly (double F1, double F2) Ah = (750, 1200);
    private static readonly (double F1, double F2) Eh = (550, 1800);
    private static readonly (double F1, double F2) Oo = (320, 800);
    private static readonly (double F1, double F2) Ee = (300, 2300);

    public static AudioClip[] Male() => Voices("male", 118, 1.0);

    public static AudioClip[] Female() => Voices("female", 225, 1.18);

    private static AudioClip[] Voices(string who, double pitch, double formantScale) => new[]
    {
        Say(who + "-whoa", pitch, formantScale, new[] { Oo, Oh, Ah }, 0.55, rise: 1.25),
        Say(who + "-yeah", pitch, formantScale, new[] { Ee, Eh, Ah }, 0.5, rise: 1.15),
        Say(who + "-woohoo", pitch, formantScale, new[] { Oo, Oo, Oh, Oo }, 0.75, rise: 1.45),
        Say(who + "-ohno", pitch, formantScale, new[] { Oh, Oh, Oo, Oh }, 0.7, rise: 0.8),
    };

    /// <summary>A voiced glide through the given vowels with a pitch contour.</summary>
    private static AudioClip Say(string name, double pitch, double formantScale, (double F1, double F2)[] vowels, double seconds, double rise)
    {
        double Pitch(double t)
        {
            double u = t / seconds;

            // Up then down: a shout rises toward its middle and falls at the end.
            return pitch * (1 + ((rise - 1) * Math.Sin(Math.PI * Math.Min(1, u * 1.3))));
        }

        var source = Synth.Oscillate(SynthWaveform.Saw, seconds, Pitch, seed: 3);
        double Formant(double t, int which)
        {
            double u = Math.Clamp(t / seconds, 0, 0.999) * (vowels.Length - 1);
            int i = (int)u;
            double f = u - i;
            var a = vowels[i];
            var b = vowels[Math.Min(i + 1, vowels.Length - 1)];
            double fa = which == 1 ? a.F1 : a.F2;
            double fb = which == 1 ? b.F1 : b.F2;
            return (fa + ((fb - fa) * f)) * formantScale;
        }

        var first = source.Clone().BandPass(t => Formant(t, 1), 6);
        var second = source.Clone().BandPass(t => Formant(t, 2), 8);
        var breath = Synth.Noise(seconds, 17).HighPass(2500).Gain(0.04f);
        var voice = first.Mix(second, 0, 0.6f).Mix(breath);
        voice.FadeIn(0.04).FadeOut(0.12);
        return voice.Normalize(0.8f).ToClip(name);
    }
}
