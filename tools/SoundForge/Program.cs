/*
 * Runs the command that ToolArgs parsed. The build command makes each recipe in Clips.All and
 * writes it under the output folder; sheet reads the same paths back, measures them, prints a
 * Markdown table and passes the rows to Sheet.Render. Because sheet works from files on disk, the
 * clips must have been built first. The exit code is 0 on success, 1 when a clip cannot be written
 * and 2 for wrong usage.
 */
using System.Diagnostics;
using Raylib_cs;
using Tilepath.Tools;
using Tilepath.SoundForge;

// soundforge [build] [--out DIR] | soundforge sheet OUT.png [--assets DIR]
var cli = new ToolArgs(args, "build");
var argv = cli.Rest;
string cmd = cli.Command;
string Opt(string name, string fallback) => cli.Option(name, fallback);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
string repo = ToolArgs.FindRepo();
switch (cmd)
{
    case "build":
    {
        string outDir = Opt("--out", Path.Combine(repo, "assets"));
        long total = 0;
        foreach (var r in Clips.All)
        {
            // Started before r.Make() runs, so the printed seconds cover both making the clip and
            // writing it.
            var watch = Stopwatch.StartNew();
            var file = Path.Combine(outDir, r.Path + Clips.Extension);
            // The first failed write ends the run, leaving clips written earlier in place.
            if (!Clips.Write(r.Make(), file)) { Console.Error.WriteLine($"error: could not write {file}"); return 1; }
            long size = new FileInfo(file).Length;
            total += size;
            Console.WriteLine($"{r.Path}: {size / 1024.0:0.0} KiB ({watch.Elapsed.TotalSeconds:0.0} s)");
        }
        Console.WriteLine($"total: {total / 1024.0:0.0} KiB in {Clips.All.Count()} files");
        return 0;
    }
    case "sheet":
    {
        if (argv.Count < 1) { Console.Error.WriteLine("usage: soundforge sheet OUT.png [--assets DIR]"); return 2; }
        string assets = Opt("--assets", Path.Combine(repo, "assets"));
        var rows = new List<Sheet.Row>();
        Console.WriteLine("| clip | for | length s | peak dBFS | RMS dBFS | KiB |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var r in Clips.All)
        {
            var file = Path.Combine(assets, r.Path + Clips.Extension);
            var (x, rate) = Clips.Read(file);
            var st = ClipStats.Of(x, rate);
            rows.Add(new Sheet.Row(r, x, rate, st));
            Console.WriteLine($"| {r.Path} | {r.What} | {st.Seconds:0.000} | {st.PeakDb:0.0} | {st.RmsDb:0.0} | {new FileInfo(file).Length / 1024.0:0.0} |");
        }
        Sheet.Render(rows, argv[0]);
        Console.WriteLine($"sheet written to {argv[0]}");
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown command {cmd}: use build or sheet");
        return 2;
}
