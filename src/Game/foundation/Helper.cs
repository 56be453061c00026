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
        if (v < 0m) return "-" + oneDecimalString(-v);
        if (v >= 1e15m) return v.ToString("F1", CultureInfo.InvariantCulture);
        decimal hundredths = decimal.Floor(v * 100m);
        long n = (long)decimal.Ceiling(hundredths / 10m);
        var digits = n.ToString(CultureInfo.InvariantCulture);
        return n < 10 ? "0." + digits : digits[..^1] + "." + digits[^1];
    }

    /// <summary>ceiling(v × 10) / 10.</summary>
    public static float oneDecimal(float v) => MathF.Ceiling(v * 10f) / 10f;
}
