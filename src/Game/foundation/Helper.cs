using System.Globalization;

namespace Tilepath;

/// <summary>Texts the game shows or sends. Numbers are always written in the invariant culture.</summary>
public static class Helper
{
    /// <summary>The level in decimal, left-padded with "0" to five characters ("00007"); longer numbers
    /// stay as they are.</summary>
    public static string getLevelNameByLevel(int level) =>
        level.ToString(CultureInfo.InvariantCulture).PadLeft(5, '0');

    /// <summary>An analytics name joined to a level name: "PassLevel_00012".</summary>
    public static string connectBuriedPointForLevelParam(string buriedPoint, string levelParam) =>
        buriedPoint + "_" + levelParam;

    /// <summary>A score with exactly one decimal: cut to hundredths, then rounded up to the next tenth
    /// (0.75 → "0.8", 12.31 → "12.4", 12.3 → "12.3"). A negative score gets a minus sign in front of the
    /// digits of its magnitude.</summary>
    public static string oneDecimalString(float v)
    {
        if (float.IsNaN(v)) return "0.0";
        if (v < 0f) return "-" + oneDecimalString(-v);
        if (v >= 1e15f) return ((double)v).ToString("F1", CultureInfo.InvariantCulture);
        // Worked in decimal on the float's shortest decimal form, so 0.29 is 29 hundredths, not 28.99...
        return oneDecimalString((decimal)v);
    }

    /// <summary>The same for a score summed in decimal.</summary>
    public static string oneDecimalString(decimal v)
    {
        Span<char> text = stackalloc char[OneDecimalMaxChars];
        return new string(text[..formatOneDecimal(v, text)]);
    }

    /// <summary>The longest text <see cref="formatOneDecimal"/> writes.</summary>
    public const int OneDecimalMaxChars = 40;

    /// <summary>The text of <see cref="oneDecimalString(decimal)"/> written into <paramref name="into"/> (at
    /// least <see cref="OneDecimalMaxChars"/> long), with no string made; returns its length.</summary>
    public static int formatOneDecimal(decimal v, Span<char> into)
    {
        int at = 0;
        if (v < 0m)
        {
            into[at++] = '-';
            v = -v;
        }
        if (v >= 1e15m)
        {
            v.TryFormat(into[at..], out int all, "F1", CultureInfo.InvariantCulture);
            return at + all;
        }
        decimal hundredths = decimal.Floor(v * 100m);
        long n = (long)decimal.Ceiling(hundredths / 10m);
        if (n < 10)
        {
            into[at++] = '0';
            into[at++] = '.';
            into[at++] = (char)('0' + n);
            return at;
        }
        n.TryFormat(into[at..], out int digits, default, CultureInfo.InvariantCulture);
        // the point goes before the last digit
        at += digits;
        into[at] = into[at - 1];
        into[at - 1] = '.';
        return at + 1;
    }

    /// <summary>ceiling(v × 10) / 10.</summary>
    public static float oneDecimal(float v) => MathF.Ceiling(v * 10f) / 10f;
}
