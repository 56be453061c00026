/*
 * Dispatches the forge command line: the first argument picks a command, the rest are its options,
 * and the command's return value becomes the exit code. Seed and job count are read before the
 * switch, so the commands that take them share one default. An exception other than out-of-memory
 * becomes one line on standard error and exit code 1.
 */
using System.Diagnostics;
using Tilepath.Board.Rules;
using Tilepath.Forge;

var cmd = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
// A missing or non-integer value falls back silently: "--seed 7" gives 7, but "--seed x" or a
// trailing "--seed" gives 2024.
int Opt(string name, int dflt)
{
    var i = Array.IndexOf(rest, name);
    return i >= 0 && i + 1 < rest.Length && int.TryParse(rest[i + 1], out var v) ? v : dflt;
}
var seed = Opt("--seed", 2024);
var jobs = Opt("--jobs", Environment.ProcessorCount);
try
{
    switch (cmd)
    {
        // Must precede the unguarded "generate" case, which would match the same word; index 0
        // counts as found.
        case "generate" when Array.IndexOf(rest, "--only") is var only && only >= 0:
        {
            if (only + 1 >= rest.Length) throw new ArgumentException("--only needs a list of keys (key[=target][+Feature],...)");
            var gen = new Generator(seed)
            {
                MaxAttempts = Opt("--attempts", 160), FirstAttempt = Opt("--from", 0), StateBudget = Opt("--states", 400_000), TimeBudget = Opt("--time", 45),
                Verbose = rest.Contains("-v"),
            };
            return Regenerate.Run(seed, jobs, Regenerate.ParseRequests(rest[only + 1]), gen);
        }
        case "generate":
            return Generate.Run(seed, jobs, rest.Contains("--quick"));
        case "status":
            return Regenerate.Status(seed);
        case "verify":
            return Verify.Run(jobs, rest.Contains("--fast"));
        case "reorder":
            return Reorder.Run(jobs);
        case "solutions":
            return Solutions.Run();
        case "solve":
            // The prefix filter drops options and their values, so "--jobs 4" never reaches the
            // key list.
            return SolveShipped.Run(rest.Where((a, i) => a.StartsWith("Prefabs/", StringComparison.Ordinal)).ToList(), jobs);
        case "try":
            return Try.Run(seed, jobs, rest);
        default:
            Console.WriteLine("usage: forge generate [--seed N] [--jobs N] [--only key[=target][+Feature],... [--attempts N] [--from N] [--states N] [--time S]] | reorder | status | verify [--fast] [--jobs N] | solutions | solve [KEY...] | try RES... [--runs 1,2] [--every N] [--set Name=Value] [-v] [-m]");
            // Asking for help, or giving no arguments, succeeds; an unknown command exits with 2.
            return cmd == "help" ? 0 : 2;
    }
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    Console.Error.WriteLine("forge: " + e.Message);
    return 1;
}
