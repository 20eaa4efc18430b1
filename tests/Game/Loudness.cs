namespace BrawlLine.Tests.Game;

/// <summary>
/// Programme loudness as broadcast and streaming meters read it: both sides K-weighted (a high shelf for the
/// head's effect and a high pass at about 38 Hz), mean square over 400 ms blocks that overlap by three quarters,
/// blocks under -70 LUFS left out, then blocks more than 10 LU under the level of those left out too.
/// </summary>
internal static class Loudness
{
    /// <summary>A biquad in direct form I.</summary>
    private struct Biquad
    {
        public double B0, B1, B2, A1, A2;
        private double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            double y = B0 * x + B1 * _x1 + B2 * _x2 - A1 * _y1 - A2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>The two stages of the K filter at <paramref name="rate"/>.</summary>
    private static (Biquad shelf, Biquad high) KFilter(int rate)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad
        {
            B0 = (vh + vb * k / q + k * k) / a0, B1 = 2 * (k * k - vh) / a0, B2 = (vh - vb * k / q + k * k) / a0,
            A1 = 2 * (k * k - 1) / a0, A2 = (1 - k / q + k * k) / a0,
        };
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        var high = new Biquad { B0 = 1, B1 = -2, B2 = 1, A1 = 2 * (k * k - 1) / a0, A2 = (1 - k / q + k * k) / a0 };
        return (shelf, high);
    }

    /// <summary>K-weighted power of each 100 ms step, summed over the channels of interleaved <paramref name="s"/>.</summary>
    private static double[] StepPowers(ReadOnlySpan<float> s, int channels, int rate)
    {
        int step = rate / 10, frames = s.Length / channels;
        var powers = new double[frames / step];
        for (int c = 0; c < channels; c++)
        {
            (Biquad shelf, Biquad high) = KFilter(rate);
            for (int i = 0; i < powers.Length * step; i++)
            {
                double y = high.Run(shelf.Run(s[i * channels + c]));
                powers[i / step] += y * y / step;
            }
        }
        return powers;
    }

    private static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : double.NegativeInfinity;

    /// <summary>The integrated loudness of interleaved audio, in LUFS (negative infinity for silence).</summary>
    public static double Integrated(ReadOnlySpan<float> s, int channels, int rate)
    {
        double[] steps = StepPowers(s, channels, rate);
        var blocks = new List<double>();
        for (int i = 0; i + 4 <= steps.Length; i++) blocks.Add((steps[i] + steps[i + 1] + steps[i + 2] + steps[i + 3]) / 4);
        List<double> loud = blocks.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        List<double> kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The loudest 400 ms of a sound (momentary loudness), a short sound counted with silence around it.</summary>
    public static double OfMono(float[] s, int rate)
    {
        var padded = new float[s.Length + rate];
        s.CopyTo(padded, rate / 2);
        double[] steps = StepPowers(padded, 1, rate);
        double best = 0;
        for (int i = 0; i + 4 <= steps.Length; i++) best = Math.Max(best, (steps[i] + steps[i + 1] + steps[i + 2] + steps[i + 3]) / 4);
        return Lufs(best);
    }
}
