namespace Stuntline.Benchmarks;

/// <summary>
/// Loudness of a mono signal the way broadcast meters read it: K-weighted (a high shelf of +4 dB above about
/// 1.7 kHz and a high-pass at about 38 Hz), the mean square over 400 ms windows (momentary loudness, in LUFS),
/// and the integrated loudness of the whole, gated at −70 LUFS and 10 LU under the ungated mean.
/// </summary>
internal sealed class Loudness
{
    private const double WindowSeconds = 0.4;
    private const double HopSeconds = 0.1;

    private readonly double[] squares;

    public Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        SampleRate = sampleRate;
        squares = new double[samples.Length];
        var shelf = Biquad.HighShelf(1681.974450955532, 3.999843853973347, 0.7071752369554196, sampleRate);
        var highPass = Biquad.HighPass(38.13547087602444, 0.5003270373238773, sampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            double y = highPass.Process(shelf.Process(samples[i]));
            squares[i] = y * y;
        }

        int window = (int)(WindowSeconds * sampleRate);
        int hop = (int)(HopSeconds * sampleRate);
        var blocks = new List<double>();
        double sum = 0;
        for (int i = 0; i < Math.Min(window, squares.Length); i++)
        {
            sum += squares[i];
        }

        // Windows every 100 ms, each the mean square of the 400 ms from its start.
        for (int start = 0; start + window <= squares.Length; start += hop)
        {
            if (start > 0)
            {
                for (int i = start - hop; i < start; i++)
                {
                    sum -= squares[i];
                }

                for (int i = start + window - hop; i < start + window; i++)
                {
                    sum += squares[i];
                }
            }

            blocks.Add(Math.Max(0, sum) / window);
        }

        Blocks = blocks;
    }

    public int SampleRate { get; }

    /// <summary>Mean squares of the K-weighted signal over 400 ms windows, one every 100 ms.</summary>
    public IReadOnlyList<double> Blocks { get; }

    /// <summary>Loudness (LUFS) of a mean square.</summary>
    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + (10 * Math.Log10(meanSquare));

    /// <summary>Momentary loudness of the window starting at a time in seconds.</summary>
    public double MomentaryAt(double seconds)
    {
        int k = (int)Math.Round(seconds / HopSeconds);
        return k >= 0 && k < Blocks.Count ? Lufs(Blocks[k]) : double.NegativeInfinity;
    }

    /// <summary>The loudest 400 ms and where it starts (seconds).</summary>
    public (double Lufs, double At) MaxMomentary()
    {
        double best = 0;
        int at = 0;
        for (int i = 0; i < Blocks.Count; i++)
        {
            if (Blocks[i] > best)
            {
                best = Blocks[i];
                at = i;
            }
        }

        return (Lufs(best), at * HopSeconds);
    }

    /// <summary>Gated integrated loudness (LUFS); −∞ for silence.</summary>
    public double Integrated()
    {
        double Mean(double threshold)
        {
            double s = 0;
            int n = 0;
            foreach (double b in Blocks)
            {
                if (Lufs(b) > threshold)
                {
                    s += b;
                    n++;
                }
            }

            return n == 0 ? 0 : s / n;
        }

        double ungated = Mean(-70);
        return ungated <= 0 ? double.NegativeInfinity : Lufs(Mean(Math.Max(-70, Lufs(ungated) - 10)));
    }

    private sealed class Biquad
    {
        private readonly double b0;
        private readonly double b1;
        private readonly double b2;
        private readonly double a1;
        private readonly double a2;
        private double x1;
        private double x2;
        private double y1;
        private double y2;

        private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = b0 / a0;
            this.b1 = b1 / a0;
            this.b2 = b2 / a0;
            this.a1 = a1 / a0;
            this.a2 = a2 / a0;
        }

        public static Biquad HighShelf(double fc, double gainDb, double q, int fs)
        {
            double a = Math.Pow(10, gainDb / 40);
            double w = 2 * Math.PI * fc / fs;
            double alpha = Math.Sin(w) / (2 * q);
            double c = Math.Cos(w);
            double r = 2 * Math.Sqrt(a) * alpha;
            return new Biquad(
                a * ((a + 1) + ((a - 1) * c) + r),
                -2 * a * ((a - 1) + ((a + 1) * c)),
                a * ((a + 1) + ((a - 1) * c) - r),
                (a + 1) - ((a - 1) * c) + r,
                2 * ((a - 1) - ((a + 1) * c)),
                (a + 1) - ((a - 1) * c) - r);
        }

        public static Biquad HighPass(double fc, double q, int fs)
        {
            double w = 2 * Math.PI * fc / fs;
            double alpha = Math.Sin(w) / (2 * q);
            double c = Math.Cos(w);
            return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public double Process(double x)
        {
            double y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
