using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Short exclamations of the riders ("whoa!", "yeah!", "woo-hoo!", "oh no!"), made from a
/// pitched buzz shaped by vowel formants, so no recording is needed.
/// </summary>
internal static class RiderVoices
{
    // First, second and third formants (Hz) of a few vowels.
    private static readonly (double F1, double F2, double F3) Oh = (500, 900, 2500);
    private static readonly (double F1, double F2, double F3) Ah = (750, 1200, 2600);
    private static readonly (double F1, double F2, double F3) Eh = (550, 1800, 2600);
    private static readonly (double F1, double F2, double F3) Oo = (320, 800, 2400);
    private static readonly (double F1, double F2, double F3) Ee = (300, 2300, 3000);

    public static AudioClip[] Male() => Recipes(female: false).Select(r => r.Make()).ToArray();

    public static AudioClip[] Female() => Recipes(female: true).Select(r => r.Make()).ToArray();

    /// <summary>The four shouts of a rider: name, length in seconds and how to make it.</summary>
    public static (string Name, double Seconds, Func<AudioClip> Make)[] Recipes(bool female)
    {
        string who = female ? "female" : "male";
        double pitch = female ? 225 : 118;
        double formantScale = female ? 1.18 : 1.0;
        return
        [
            (who + "-whoa", 0.55, () => Say(who + "-whoa", pitch, formantScale, [Oo, Oh, Ah], 0.55, rise: 1.25)),
            (who + "-yeah", 0.5, () => Say(who + "-yeah", pitch, formantScale, [Ee, Eh, Ah], 0.5, rise: 1.15)),
            (who + "-woohoo", 0.75, () => Say(who + "-woohoo", pitch, formantScale, [Oo, Oo, Oh, Oo], 0.75, rise: 1.45)),
            (who + "-ohno", 0.7, () => Say(who + "-ohno", pitch, formantScale, [Oh, Oh, Oo, Oh], 0.7, rise: 0.8)),
        ];
    }

    /// <summary>A voiced glide through the given vowels with a pitch contour.</summary>
    private static AudioClip Say(string name, double pitch, double formantScale, (double F1, double F2, double F3)[] vowels, double seconds, double rise)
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
            double fa = which switch { 1 => a.F1, 2 => a.F2, _ => a.F3 };
            double fb = which switch { 1 => b.F1, 2 => b.F2, _ => b.F3 };
            return (fa + ((fb - fa) * f)) * formantScale;
        }

        var first = source.Clone().BandPass(t => Formant(t, 1), 6);
        var second = source.Clone().BandPass(t => Formant(t, 2), 8);
        var third = source.Clone().BandPass(t => Formant(t, 3), 10);

        // Breath only where a shout begins, not a hiss under the whole of it.
        var breath = Synth.Noise(0.2, 17).HighPass(2000).BandPass(3000, 1).ExpDecay(0.05).Gain(0.15f);
        var voice = first.Mix(second, 0, 0.6f).Mix(third, 0, 0.35f).Mix(breath);
        voice.FadeIn(0.03).FadeOut(0.12);
        return voice.Normalize(0.5f).ToClip(name);
    }
}
