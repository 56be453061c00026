/*
 * Runs one art command per launch, chosen by the first word and defaulting to build. The build and
 * ui commands draw atlases and write them to outDir; preview and sheet read that same directory
 * back, so the atlases must have been written there first. The crop and pair commands work only on
 * image paths given as arguments. Arguments after the command are taken by position, and the exit
 * code is 0 when a command completes and 2 when the usage text is printed.
 */
using Tilepath.Tools;
using Tilepath.ArtForge;

// artforge [build] [--out DIR] | artforge preview OUT.png [--art DIR] | artforge pair A.png B.png OUT.png [X Y W H [SCALE]]
var cli = new ToolArgs(args, "build");
var argv = cli.Rest;
string cmd = cli.Command;
string Opt(string name, string fallback) => cli.Option(name, fallback);

string repo = ToolArgs.FindRepo();
// Despite its name this is an input as well: preview and sheet load their atlases from here, so
// --out redirects them too.
string outDir = Opt("--out", Path.Combine(repo, "assets", "Art"));
switch (cmd)
{
    case "build":
    {
        Directory.CreateDirectory(outDir);
        // Null means no filter, so every atlas is built. Names must match exactly, including case;
        // one that matches nothing is passed over without a message.
        var only = argv.Count > 0 ? new HashSet<string>(argv) : null;
        foreach (var (name, make) in Forge.Atlases)
        {
            if (only != null && !only.Contains(name)) continue;
            var t0 = DateTime.UtcNow;
            // The table holds factories, so an atlas is drawn only here, after the filter, and the
            // printed time covers both drawing and writing.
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
        // The invariant culture makes "0.5" read the same on machines whose locale uses a decimal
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
        // The scale follows the output path, so it is the seventh argument and needs the six
        // before it.
        float sc = argv.Count > 6 ? float.Parse(argv[6], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var dst = new SkiaSharp.SKBitmap((int)(w * sc), (int)(h * sc));
        using (var c = new SkiaSharp.SKCanvas(dst))
        {
            // The same value as Pal.Tray, so transparent parts of the atlas show the board's teal.
            c.Clear(new SkiaSharp.SKColor(0x2F, 0x8A, 0x8F));
            // With the canvas scaled, the target rectangle below can stay in source pixels and
            // still fill the bitmap.
            c.Scale(sc);
            using var img = SkiaSharp.SKImage.FromBitmap(src);
            c.DrawImage(img, new SkiaSharp.SKRect(x, y, x + w, y + h), new SkiaSharp.SKRect(0, 0, w, h), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear));
        }
        using var f = File.Create(argv[5]);
        dst.Encode(f, SkiaSharp.SKEncodedImageFormat.Png, 100);
        return 0;
    }
    case "pair":
    {
        // pair A.png B.png OUT.png [X Y W H [SCALE]]: two screenshots side by side and where they differ
        // (each channel's difference times 4, on black), over a region of both, zoomed.
        using var a = SkiaSharp.SKBitmap.Decode(argv[0]);
        using var b = SkiaSharp.SKBitmap.Decode(argv[1]);
        // The region counts only when all four numbers are present; with fewer, the whole of A is
        // used. A scale therefore cannot be given without a region.
        var r = argv.Count >= 7
            ? SkiaSharp.SKRectI.Create(int.Parse(argv[3]), int.Parse(argv[4]), int.Parse(argv[5]), int.Parse(argv[6]))
            : SkiaSharp.SKRectI.Create(0, 0, a.Width, a.Height);
        float sc = argv.Count > 7 ? float.Parse(argv[7], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var diff = new SkiaSharp.SKBitmap(r.Width, r.Height);
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                var p = a.GetPixel(r.Left + x, r.Top + y);
                var q = b.GetPixel(r.Left + x, r.Top + y);
                // Channels 100 and 90 give 40, and a gap of 64 or more is capped at 255, as 4 x 64
                // would overflow a byte. Equal channels give 0, so matching areas stay black.
                byte D(byte u, byte v) => (byte)Math.Min(255, 4 * Math.Abs(u - v));
                diff.SetPixel(x, y, new SkiaSharp.SKColor(D(p.Red, q.Red), D(p.Green, q.Green), D(p.Blue, q.Blue)));
            }
        int w = (int)(r.Width * sc), h = (int)(r.Height * sc);
        // Three panels and two 4-pixel gaps, which show the white clear colour: with w = 100 the
        // panels start at 0, 104 and 208 in a width of 308.
        using var dst = new SkiaSharp.SKBitmap(3 * w + 8, h);
        using (var c = new SkiaSharp.SKCanvas(dst))
        {
            c.Clear(SkiaSharp.SKColors.White);
            // Nearest sampling keeps zoomed pixels as plain blocks, so neighbouring colours are
            // not blended into differences that are not there.
            var near = new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Nearest);
            using var ia = SkiaSharp.SKImage.FromBitmap(a);
            using var ib = SkiaSharp.SKImage.FromBitmap(b);
            using var id = SkiaSharp.SKImage.FromBitmap(diff);
            c.DrawImage(ia, r, SkiaSharp.SKRect.Create(0, 0, w, h), near);
            c.DrawImage(ib, r, SkiaSharp.SKRect.Create(w + 4, 0, w, h), near);
            // The source starts at 0, 0 because diff holds only the region, unlike A and B, which
            // are read through r.
            c.DrawImage(id, SkiaSharp.SKRect.Create(0, 0, r.Width, r.Height), SkiaSharp.SKRect.Create(2 * w + 8, 0, w, h), near);
        }
        using var f = File.Create(argv[2]);
        dst.Encode(f, SkiaSharp.SKEncodedImageFormat.Png, 100);
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: artforge [build [ATLAS...]] [--out DIR] | artforge preview OUT.png | artforge pair A.png B.png OUT.png [X Y W H [SCALE]]");
        return 2;
}
