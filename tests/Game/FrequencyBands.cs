/*
 * Measures recorded sound for the audio tests: how its power spreads over frequency, and how alike
 * its left and right are. Power cuts interleaved samples into overlapping windows, runs them
 * through Fft and adds up the squared magnitudes per bin; Share turns those sums into one band's
 * fraction. The sums are not divided by the number of windows, so they suit ratios, not absolute
 * levels. Correlation works on the samples directly.
 */
namespace BrawlLine.Tests.Game;

/// <summary>Where a sound's power lies: an averaged power spectrum (Hann windows of 8192 samples, half overlapping).</summary>
internal static class FrequencyBands
{
    /// <summary>
    /// Must stay a power of two, which Fft's halving and doubling rely on. Bins lie rate / N apart:
    /// at 48000 Hz that is about 5.9 Hz.
    /// </summary>
    private const int N = 8192;

    /// <summary>The power per bin of channel <paramref name="channel"/> of interleaved <paramref name="s"/>, bins 0 to N/2.</summary>
    public static double[] Power(ReadOnlySpan<float> s, int channels, int channel = -1)
    {
        var power = new double[N / 2 + 1];
        var re = new double[N];
        var im = new double[N];
        int frames = s.Length / channels;
        // Frames left over after the last full window go unmeasured, and a sound shorter than N
        // frames gives zeros, which Share reports as 0.
        for (int start = 0; start + N <= frames; start += N / 2)
        {
            for (int c = 0; c < channels; c++)
            {
                if (channel >= 0 && c != channel) continue;
                for (int i = 0; i < N; i++)
                {
                    re[i] = s[(start + i) * channels + c] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N));
                    im[i] = 0;
                }
                Fft(re, im);
                for (int k = 0; k <= N / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            }
        }
        return power;
    }

    /// <summary>The share of the power between <paramref name="lo"/> and <paramref name="hi"/> Hz.</summary>
    public static double Share(double[] power, int rate, double lo, double hi)
    {
        double all = 0, part = 0;
        // Starts at bin 1, so a constant offset counts neither in the band nor in the whole.
        for (int k = 1; k < power.Length; k++)
        {
            double hz = k * (double)rate / N;
            all += power[k];
            if (hz >= lo && hz < hi) part += power[k];
        }
        return all > 0 ? part / all : 0;
    }

    public static double Share(ReadOnlySpan<float> s, int channels, int rate, double lo, double hi) => Share(Power(s, channels), rate, lo, hi);

    /// <summary>How alike the two sides of interleaved stereo are: 1 for mono, 0 for unrelated sides.</summary>
    public static double Correlation(ReadOnlySpan<float> s)
    {
        double lr = 0, ll = 0, rr = 0;
        for (int i = 0; i + 1 < s.Length; i += 2)
        {
            lr += s[i] * (double)s[i + 1];
            ll += s[i] * (double)s[i];
            rr += s[i + 1] * (double)s[i + 1];
        }
        // A silent side would divide by zero, so it counts as 1; mirrored sides give -1.
        return ll > 0 && rr > 0 ? lr / Math.Sqrt(ll * rr) : 1;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, j counting in reversed bits: for n = 8, i = 1, 2,
        // 3 gives j = 4, 2, 6. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
