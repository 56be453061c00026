namespace Tilepath.Tools;

/// <summary>
/// The command line of the art and sound tools: a command word first (the default when the first word is an
/// option or there is none), then "--name value" options, each taken out of <see cref="Rest"/> as it is read,
/// so what is left are the command's own words.
/// </summary>
internal sealed class ToolArgs
{
    public string Command { get; }
    public List<string> Rest { get; }

    public ToolArgs(IEnumerable<string> args, string defaultCommand)
    {
        Rest = args.ToList();
        Command = Rest.Count > 0 && !Rest[0].StartsWith("--") ? Rest[0] : defaultCommand;
        if (Rest.Count > 0 && Rest[0] == Command) Rest.RemoveAt(0);
    }

    /// <summary>The value after <paramref name="name"/>, taken out with it; the fallback when it is absent or has no value.</summary>
    public string Option(string name, string fallback)
    {
        int i = Rest.IndexOf(name);
        if (i < 0 || i + 1 >= Rest.Count) return fallback;
        var value = Rest[i + 1];
        Rest.RemoveRange(i, 2);
        return value;
    }

    /// <summary>The repository's root: the first folder holding Tilepath.slnx above the working folder, else
    /// above the tool's own build; the working folder when neither has one.</summary>
    public static string FindRepo()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
