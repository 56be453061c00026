using System.Globalization;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>Reads the system language. Kept for localisation to come; nothing in the game reads it yet.</summary>
public sealed class LanguageManager : Component
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["pt"] = "Portuguese", ["es"] = "Spanish", ["fr"] = "French", ["de"] = "German",
        ["it"] = "Italian", ["ru"] = "Russian", ["zh"] = "Chinese", ["ja"] = "Japanese", ["ko"] = "Korean",
    };

    /// <summary>The system language's name ("English", "Portuguese", ...), or "Unknown".</summary>
    public static string getLanguage()
    {
        // The process runs with the invariant culture, so the language comes from the environment.
        var code = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(code)) code = Environment.GetEnvironmentVariable("LANG");
        if (string.IsNullOrEmpty(code)) code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        var two = code.Length >= 2 ? code[..2] : code;
        return Names.TryGetValue(two, out var name) ? name : "Unknown";
    }

    public static bool isPortuguese() => getLanguage() == "Portuguese";
}
