using System.Globalization;
using System.Text;

namespace BrawlLine.Game;

/// <summary>
/// How the screens write numbers: integers plainly, floats rounded to seven significant digits with
/// trailing zeros and a trailing point dropped, always in the invariant culture and never in exponent
/// form (ten million coins show as 10000000, not 1E+07).
/// </summary>
internal static class Num
{
    public static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Text(float v)
    {
        if (!float.IsFinite(v)) return v.ToString(CultureInfo.InvariantCulture);
        // "G7" rounds to seven significant digits and drops trailing zeros, but switches to an
        // exponent for large and tiny values; those are spelled out below.
        string g = v.ToString("G7", CultureInfo.InvariantCulture);
        int e = g.IndexOf('E');
        if (e < 0) return g == "-0" ? "0" : g;

        bool negative = g[0] == '-';
        string mantissa = g[(negative ? 1 : 0)..e];
        int exponent = int.Parse(g[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int intDigits = (point < 0 ? mantissa.Length : point) + exponent;

        var sb = new StringBuilder(digits.Length + Math.Abs(exponent) + 3);
        if (negative) sb.Append('-');
        if (intDigits <= 0)
        {
            sb.Append("0.").Append('0', -intDigits).Append(digits);
        }
        else if (intDigits >= digits.Length)
        {
            sb.Append(digits).Append('0', intDigits - digits.Length);
        }
        else
        {
            sb.Append(digits, 0, intDigits).Append('.').Append(digits, intDigits, digits.Length - intDigits);
        }
        return sb.ToString();
    }
}
