/*
 * Lists the game's frame animations and writes each one as a JSON file naming its atlas, its clips
 * and the sprites they show. All yields the animations lazily, so Write builds and saves one file
 * before the next is produced. Frame names are plain strings put together by Seq and Named, so
 * their prefixes and counts have to match the sprites in the named atlas.
 */
using System.Globalization;
using System.Text;

namespace Tilepath.ArtForge;

/// <summary>
/// Frame animations as skeleton descriptions ("Art/Anim/&lt;name&gt;"): the engine reads the clips (duration,
/// loop); "atlas", "fps" and "frames" say which sprites to show, frame i from time i / fps on.
/// </summary>
public static class Anim
{
    /// <summary>
    /// Frames holds sprite names in the order shown. Fps divides their count to give the duration,
    /// so it must be above zero.
    /// </summary>
    public sealed record Clip(string Name, bool Loop, float Fps, string[] Frames);

    /// <summary>
    /// Numbers from 0 with the prefix used as it stands, so it must bring its own underscore:
    /// "star_" and 6 give star_0 to star_5.
    /// </summary>
    static string[] Seq(string prefix, int n) => Enumerable.Range(0, n).Select(i => prefix + i).ToArray();

    /// <summary>A sprite named like its item key, then key_1, key_2, ...</summary>
    static string[] Named(string key, int n) => Enumerable.Range(0, n).Select(i => i == 0 ? key : $"{key}_{i}").ToArray();

    public static IEnumerable<(string file, string atlas, Clip[] clips)> All()
    {
        yield return ("house", "tiles", new[]
        {
            new Clip("animation", true, 5, Seq("house_animation_", HouseFrames.Idle.Length)),
            new Clip("dianji", false, 12, Seq("house_dianji_", HouseFrames.Tap.Length)),
            new Clip("animation2", false, 10, Seq("house_animation2_", HouseFrames.Arrive.Length)),
            new Clip("animation3", true, 6, Seq("house_animation3_", HouseFrames.Happy.Length)),
        });
        foreach (var (side, _) in Kinds.Sides)
        {
            // One file per side, with one clip for each start pad animation. At 20/3 fps a banzi01
            // frame lasts 0.15 s, against 0.1 s for the others.
            yield return ("startpad_" + side, "tiles", TilesAtlas.StartPadFrames.Select(a =>
                new Clip(a.anim, false, a.anim == "banzi01" ? 20f / 3 : 10, Seq($"startpad_{side}_{a.anim}_", a.frames.Length))).ToArray());
        }
        foreach (var dir in new[] { "left", "right", "up", "down" })
            yield return ("speedbump_" + dir, "tiles", new[] { new Clip("run", true, 10, Seq($"speedbump_{dir}_", TilesAtlas.BumpFrames)) });
        yield return ("protal", "tiles", new[] { new Clip("idle", true, 8, Named("protal", TilesAtlas.PortalFrames)) });
        // From here on the frame counts are literals, so a change to these items' frames must be
        // repeated here.
        yield return ("star", "items", new[]
        {
            new Clip("idle", true, 8, Seq("star_", 6)),
        });
        yield return ("fire", "items", new[] { new Clip("idle", true, 10, Named("fire", 4)) });
        yield return ("shield", "items", new[] { new Clip("idle", true, 2, Named("shield", 2)) });
        yield return ("ball", "items", new[] { new Clip("roll", true, 16, Seq("ball_roll_", 8)) });
        yield return ("trail", "items", new[] { new Clip("fade", false, 12, Seq("trail_", 4)) });
    }

    public static void Write(string artDir)
    {
        var dir = Path.Combine(artDir, "Anim");
        Directory.CreateDirectory(dir);
        foreach (var (file, atlas, clips) in All())
        {
            var sb = new StringBuilder();
            sb.Append("{\n  \"atlas\": \"").Append(atlas).Append("\",\n  \"skins\": [\"default\"],\n  \"clips\": {\n");
            for (int i = 0; i < clips.Length; i++)
            {
                var c = clips[i];
                // Float division keeps the fraction: the star's 6 frames at 8 fps last 0.75 s.
                float duration = c.Frames.Length / c.Fps;
                // Names go into the text unescaped, so they must hold no quote or backslash.
                sb.Append("    \"").Append(c.Name).Append("\": { \"duration\": ").Append(AtlasBuilder.F(duration))
                  .Append(", \"loop\": ").Append(c.Loop ? "true" : "false")
                  .Append(", \"fps\": ").Append(AtlasBuilder.F(c.Fps))
                  .Append(", \"frames\": [").Append(string.Join(", ", c.Frames.Select(f => "\"" + f + "\""))).Append("] }")
                  .Append(i + 1 < clips.Length ? ",\n" : "\n");
            }
            sb.Append("  }\n}\n");
            // Replaces a file of the same name; files of animations no longer listed stay in the
            // folder.
            File.WriteAllText(Path.Combine(dir, file + ".json"), sb.ToString());
        }
    }
}
