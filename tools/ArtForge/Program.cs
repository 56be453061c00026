/*
 * Runs the art tool from the command line: one command per run, with build as the default. The
 * build command draws the chosen atlases into outDir and then the extras, while preview and sheet
 * read that folder back, so they need an earlier build. The crop command works on any image file
 * and does not touch outDir. The exit code is 0 on success and 2 for wrong usage.
 */
using Tilepath.Tools;
using Tilepath.ArtForge;

// artforge [build] [--out DIR] | artforge preview OUT.png [--art DIR]
var cli = new ToolArgs(args, "build");
var argv = cli.Rest;
string cmd = cli.Command;
string Opt(string name, string fallback) => cli.Option(name, fallback);

string repo = ToolArgs.FindRepo();
string outDir = Opt("--out", Path.Combine(repo, "assets", "Art"));
switch (cmd)
{
    case "build":
    {
        Directory.CreateDirectory(outDir);
        // No names means null, which both the loop and WriteExtras read as everything. A name that
        // matches no atlas is passed over without a message.
        var only = argv.Count > 0 ? new HashSet<string>(argv) : null;
        foreach (var (name, make) in Forge.Atlases)
        {
            if (only != null && !only.Contains(name)) continue;
            var t0 = DateTime.UtcNow;
            var atlas = make();
            var (w, h) = atlas.Write(outDir);
            Console.WriteLine($"{name}: {atlas.Names.Count()} sprites, {w} x {h} ({(DateTime.UtcNow - t0).TotalSeconds:0.0} s)");
        }
        Forge.WriteExtras(outDir, only);
        return 0;
    }
    case "ui":
    {
        // ui: only the screens' atlas (Art/ui).
        Directory.CreateDirectory(outDir);
        // Unlike "build ui", this does not go through WriteExtras or print the time taken.
        var (w, h) = UiAtlas.Build().Write(outDir);
        Console.WriteLine($"ui: {w} x {h}");
        return 0;
    }
    case "preview":
    {
        if (argv.Count < 1) { Console.Error.WriteLine("usage: artforge preview OUT.png"); return 2; }
        Preview.Render(outDir, argv[0]);
        Console.WriteLine("wrote " + argv[0]);
        return 0;
    }
    case "sheet":
    {
        // sheet OUT.png SCALE NAME...: named sprites side by side, read back from the atlases.
        var lib = new AtlasLibrary(outDir);
        // The invariant culture makes "0.5" parse the same on a machine whose decimal sign is a
        // comma.
        float sc = float.Parse(argv[1], System.Globalization.CultureInfo.InvariantCulture);
        Preview.Sheet(lib, argv.Skip(2).ToList(), sc, argv[0]);
        return 0;
    }
    case "crop":
    {
        // crop IN.png X Y W H OUT.png [SCALE]: a look at part of an atlas, over a mid grey.
        using var src = SkiaSharp.SKBitmap.Decode(argv[0]);
        int x = int.Parse(argv[1]), y = int.Parse(argv[2]), w = int.Parse(argv[3]), h = int.Parse(argv[4]);
        float sc = argv.Count > 6 ? float.Parse(argv[6], System.Globalization.CultureInfo.InvariantCulture) : 1;
        // The cast drops fractions, so 33 pixels at scale 0.5 give 16.
        using var dst = new SkiaSharp.SKBitmap((int)(w * sc), (int)(h * sc));
        using (var c = new SkiaSharp.SKCanvas(dst))
        {
            // The same teal as Pal.Tray, so see-through parts appear as they would over the tray.
            c.Clear(new SkiaSharp.SKColor(0x2F, 0x8A, 0x8F));
            // The canvas does the scaling, so the target rectangle below stays in source pixels, w
            // x h.
            c.Scale(sc);
            using var img = SkiaSharp.SKImage.FromBitmap(src);
            c.DrawImage(img, new SkiaSharp.SKRect(x, y, x + w, y + h), new SkiaSharp.SKRect(0, 0, w, h), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear));
        }
        using var f = File.Create(argv[5]);
        dst.Encode(f, SkiaSharp.SKEncodedImageFormat.Png, 100);
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: artforge [build [ATLAS...]] [--out DIR] | artforge preview OUT.png");
        return 2;
}
