using Tilepath.Engine;

namespace Tilepath.App;

/// <summary>The command line: parse it, then run the host loop.</summary>
public static class HostProgram
{
    public static int Run(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("tilepath: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        return Run(new HostLoop(options));
    }

    /// <summary>Runs the loop; a failure nothing else reported ends the run with its whole story.</summary>
    internal static int Run(HostLoop loop)
    {
        try
        {
            return loop.Run();
        }
        catch (Exception e)
        {
            Log.Error("the game failed: " + e);
            return 1;
        }
    }
}
