using System.Globalization;

namespace Quibboku.Game.Scoring;

/// <summary>The clock's display formats: a key names a composite pattern over minutes, seconds and fractions.</summary>
public static class TimeFormats
{
    private enum Parts { MinutesSeconds, MinutesSecondsFraction, SecondsFraction }

    private sealed record Pattern(string Composite, Parts Parts, int FractionDigits)
    {
        // The whole-second texts of the minutes-and-seconds patterns, made once on first use: the clock asks
        // for its text every frame, and a string each second is garbage the frame loop can do without.
        private string[]? _wholeSeconds;

        public string? Cached(int minutes, int secs)
        {
            if (Parts != Parts.MinutesSeconds || minutes is < 0 or >= CachedMinutes) return null;
            var table = Volatile.Read(ref _wholeSeconds);
            if (table is null)
            {
                table = new string[CachedMinutes * 60];
                for (int i = 0; i < table.Length; i++) table[i] = string.Format(CultureInfo.InvariantCulture, Composite, i / 60, i % 60);
                Volatile.Write(ref _wholeSeconds, table);
            }
            return table[minutes * 60 + secs];
        }
    }

    // The clock wraps before 99 minutes.
    private const int CachedMinutes = 100;

    private static readonly Dictionary<string, Pattern> Patterns = new(StringComparer.Ordinal)
    {
        ["0:00.0"] = new("{0:0}:{1:00}.{2:0}", Parts.MinutesSecondsFraction, 1),
        ["0:00.00"] = new("{0:0}:{1:00}.{2:00}", Parts.MinutesSecondsFraction, 2),
        ["0:00.000"] = new("{0:0}:{1:00}.{2:000}", Parts.MinutesSecondsFraction, 3),
        ["#0:00.0"] = new("{0:#0}:{1:00}.{2:0}", Parts.MinutesSecondsFraction, 1),
        ["#0:00.00"] = new("{0:#0}:{1:00}.{2:00}", Parts.MinutesSecondsFraction, 2),
        ["#0:00.000"] = new("{0:#0}:{1:00}.{2:000}", Parts.MinutesSecondsFraction, 3),
        ["#0:00"] = new("{0:#0}:{1:00}", Parts.MinutesSeconds, 0),
        ["#00:00"] = new("{0:#00}:{1:00}", Parts.MinutesSeconds, 0),
        // The seconds-only keys write a colon before the fraction; saved tables depend on that look.
        ["00.0"] = new("{0:00}:{1:0}", Parts.SecondsFraction, 1),
        ["00.00"] = new("{0:00}:{1:00}", Parts.SecondsFraction, 2),
        ["00.000"] = new("{0:00}:{1:000}", Parts.SecondsFraction, 3),
        ["#0.0"] = new("{0:#0}:{1:0}", Parts.SecondsFraction, 1),
        ["#00.000"] = new("{0:#00}:{1:000}", Parts.SecondsFraction, 3),
    };

    /// <summary>Text of <paramref name="seconds"/> in the format named by <paramref name="format"/>, or "error" for an unknown key.</summary>
    public static string FloatToTime(float seconds, string format)
    {
        if (!Patterns.TryGetValue(format, out var pattern)) return "error";
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds) % 60;
        if (pattern.Cached(minutes, secs) is { } text) return text;
        int fraction = pattern.FractionDigits == 0 ? 0 : Fraction(seconds, pattern.FractionDigits);
        var culture = CultureInfo.InvariantCulture;
        return pattern.Parts switch
        {
            Parts.MinutesSeconds => string.Format(culture, pattern.Composite, minutes, secs),
            Parts.MinutesSecondsFraction => string.Format(culture, pattern.Composite, minutes, secs, fraction),
            _ => string.Format(culture, pattern.Composite, secs, fraction),
        };
    }

    /// <summary>
    /// A number that changes exactly when the text of <paramref name="seconds"/> in <paramref name="format"/> can change:
    /// the whole seconds, or the tenths, hundredths or thousandths for a format that shows them.
    /// </summary>
    public static long ShownStep(float seconds, string format)
    {
        int digits = Patterns.TryGetValue(format, out var pattern) ? pattern.FractionDigits : 0;
        return (long)Math.Floor(seconds * Math.Pow(10, digits));
    }

    private static int Fraction(float seconds, int digits)
    {
        double scale = Math.Pow(10, digits);
        return (int)Math.Floor((seconds * scale) % scale);
    }
}
