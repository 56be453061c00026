using System.Text.Json;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Tests.Art;

/// <summary>
/// The generated board art as the game reads it: every atlas loads through the engine's loader, sprites
/// keep their padding, and every name the board and the side-face tables ask for exists.
/// </summary>
public sealed class ArtAssetsTests : IDisposable
{
    /// <summary>
    /// Null when there was no readable root before the test; Dispose then leaves the assets root in
    /// place.
    /// </summary>
    private readonly string? previousRoot;
    /// <summary>
    /// The same directory as Resources.Root during a test, kept for the direct File reads, so that
    /// loader and raw JSON look at the same files.
    /// </summary>
    private readonly string assets;

    public ArtAssetsTests()
    {
        // The old root has to be read before it is overwritten below; a ResourceException here
        // counts as having nothing to restore.
        try { previousRoot = Resources.Root; } catch (ResourceException) { previousRoot = null; }
        assets = FindAssets();
        Resources.Root = assets;
        Resources.UnloadUnused();
    }

    public void Dispose()
    {
        if (previousRoot != null) Resources.Root = previousRoot;
    }

    /// <summary>
    /// Walks from the test binaries towards the drive root and returns the nearest match: from
    /// /repo/tests/bin it tries /repo/tests/bin/assets, /repo/tests/assets, then /repo/assets.
    /// Parent is null at the top, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            // Asking for a known file, not just the folder, passes over an unrelated "assets"
            // directory on the way up.
            if (File.Exists(Path.Combine(candidate, "Art", "tiles.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Art not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each name is one run of the theory below, loaded as "Art/" plus the name. An atlas that is
    /// not listed here does not get the geometry checks.
    /// </summary>
    public static readonly TheoryData<string> Atlases = new() { "tiles", "items", "faces4", "faces5", "shadows", "board", "background", "teach" };

    /// <summary>Every atlas in every set of sizes loads (the loader refuses parts outside the texture or the
    /// sprite, so loading is the bounds check); its stored parts keep 2 px of padding to the texture's edge
    /// and to each other (shared pictures share their parts); and each set has the same sprites, with the
    /// same rectangles, pivots and parts in their places, as the full-size set: the game sees no difference.</summary>
    [Theory]
    [MemberData(nameof(Atlases))]
    public void Atlas_loads_and_its_sprites_keep_apart(string name)
    {
        var full = Resources.LoadSpriteAtlas("Art/" + name).Sprites.ToDictionary(s => s.name);
        try
        {
            foreach (var (scale, _) in ArtSets.Sets)
            {
                Resources.ArtScale = scale;
                var atlas = Resources.LoadSpriteAtlas("Art/" + name);
                Assert.InRange(atlas.Texture.Width, 1, 4096);
                Assert.InRange(atlas.Texture.Height, 1, 4096);
                Assert.NotEmpty(atlas.Sprites);
                Assert.Equal(full.Keys.Order(), atlas.Sprites.Select(s => s.name).Order());
                foreach (var s in atlas.Sprites)
                {
                    var f = full[s.name];
                    Assert.Equal((f.Width, f.Height, f.pivot, f.pixelsPerUnit), (s.Width, s.Height, s.pivot, s.pixelsPerUnit));
                    Assert.Equal(f.Parts.ToArray().Select(p => p.Cell), s.Parts.ToArray().Select(p => p.Cell));
                    Assert.InRange(s.pivot.X, 0f, 1f);
                    Assert.InRange(s.pivot.Y, 0f, 1f);
                    foreach (var p in s.Parts)
                        Assert.True(p.Texels.x >= 2 && p.Texels.y >= 2 && p.Texels.xMax <= atlas.Texture.Width - 2 && p.Texels.yMax <= atlas.Texture.Height - 2,
                            $"{name} at {scale}: {s.name} touches the texture's edge");
                }
                var rects = atlas.Sprites.SelectMany(s => s.Parts.ToArray()).Select(p => p.Texels).Distinct().ToList();
                for (int i = 0; i < rects.Count; i++)
                {
                    for (int j = i + 1; j < rects.Count; j++)
                    {
                        var a = rects[i];
                        var b = rects[j];
                        bool apart = a.xMax + 4 <= b.x || b.xMax + 4 <= a.x || a.yMax + 4 <= b.y || b.yMax + 4 <= a.y;
                        Assert.True(apart, $"{name} at {scale}: rectangles {a} and {b} are closer than the padding");
                    }
                }
            }
        }
        finally { Resources.ArtScale = 1f; }
    }

    /// <summary>The 40 tile kinds as the level maps name them.</summary>
    public static readonly string[] FortyKinds =
    {
        "empty", "end_bottom", "end_left", "end_right", "end_top", "h", "left_botomAndright_top", "move_bridge_h",
        "move_bridge_v", "move_empty", "move_h", "move_left_botomAndright_top", "move_right_botomAndleft_top", "move_v",
        "move_wan_bottom_right", "move_wan_botton_left", "move_wan_top_left", "move_wan_top_right",
        "right_botomAndleft_top", "speedbump_down", "speedbump_left", "speedbump_right", "speedbump_up", "start_bottom",
        "start_left", "start_right", "start_top", "v", "wan_bottom_left", "wan_bottom_right", "wan_top_left",
        "wan_top_right", "rotate_move_wan_bottom_left", "rotate_move_wan_bottom_right", "rotate_move_wan_top_left",
        "rotate_move_wan_top_right", "rotate_wan_bottom_left", "rotate_wan_bottom_right", "rotate_wan_top_left",
        "rotate_wan_top_right",
    };

    [Fact]
    public void Every_tile_kind_and_board_picture_has_its_sprite()
    {
        var tiles = Resources.LoadSpriteAtlas("Art/tiles");
        // Misses are gathered over both atlases and asserted once, so a single failing run names
        // all the absent sprites.
        var missing = FortyKinds.Where(k => !tiles.TryGetSprite(k, out _)).ToList();
        string[] extras =
        {
            "bridge_h", "bridge_v", "rotate_icon", "end_left_base", "house_animation_0", "house_dianji_0",
            "house_animation2_0", "house_animation3_0", "speedbump_up_0", "speedbump_arrow_up",
            "protal", "protal_1", "start_left_base", "startpad_left_banzi01_0", "end_left_house",
        };
        missing.AddRange(extras.Where(k => !tiles.TryGetSprite(k, out _)));
        var items = Resources.LoadSpriteAtlas("Art/items");
        string[] itemNames =
        {
            "star_center", "star_h", "star_v", "star_left_top", "star_right_top", "star_right_bottom", "star_left_bottom",
            "star_left_top_twoPath", "star_right_top_twoPath", "star_right_bottom_twoPath", "star_left_bottom_twoPath",
            "ball", "ball_shadow", "ball_light", "ball_highlight", "shield", "fire", "hostage",
        };
        missing.AddRange(itemNames.Where(k => !items.TryGetSprite(k, out _)));
        // Has to come before the size checks, which fetch the same kinds with GetSprite and rely
        // on their being there.
        Assert.Empty(missing);

        // Every kind is one full cell (172 board units) with its pivot in the middle, so tiles line up.
        foreach (var k in FortyKinds)
        {
            var s = tiles.GetSprite(k);
            // Sprite sizes are in world units, 100 board units to one, so 172 reads as 1.72 and
            // the tolerance is one board unit.
            Assert.Equal(1.72f, s.size.X, 0.01f);
            Assert.Equal(1.72f, s.size.Y, 0.01f);
            Assert.Equal(0.5f, s.pivot.X, 0.001f);
            Assert.Equal(0.5f, s.pivot.Y, 0.001f);
        }
    }

    /// <summary>
    /// The exact key set each table must have under "faces": four starts, four ends, and the same
    /// nine shapes for Normal and for Forbid, 26 in all. The spelling has to match the JSON letter
    /// for letter.
    /// </summary>
    public static readonly string[] ThicknessKeys =
    {
        "LeftStart", "RightStart", "TopStart", "BottomStart", "LeftEnd", "RightEnd", "TopEnd", "BottomEnd",
        "Normal_Empty", "Normal_H", "Normal_V", "Normal_wan_left_top", "Normal_wan_left_bottom", "Normal_wan_right_top",
        "Normal_wan_right_bottom", "Normal_wan_double_left_topAndright_bottom", "Normal_wan_double_right_topAndleft_bottom",
        "Forbid_Empty", "Forbid_H", "Forbid_V", "Forbid_wan_left_top", "Forbid_wan_left_bottom", "Forbid_wan_right_top",
        "Forbid_wan_right_bottom", "Forbid_wan_double_left_topAndright_bottom", "Forbid_wan_double_right_topAndleft_bottom",
    };

    [Theory]
    [InlineData("four", 4, 2.10f)]
    [InlineData("five", 5, 2.20f)]
    public void Side_face_tables_fill_every_slot_with_a_sprite_that_exists(string word, int n, float faceWorldSize)
    {
        // The JsonElements below are views into doc and become unusable once it is disposed, so it
        // stays open to the end of the method.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Art", "faces_tables.json")));
        var table = doc.RootElement.GetProperty(word);
        Assert.Equal(n, table.GetProperty("size").GetInt32());
        // The table names its own atlases, so the grids are checked against the pair that the
        // table itself points to.
        var faces = Resources.LoadSpriteAtlas("Art/" + table.GetProperty("faceAtlas").GetString());
        var shadows = Resources.LoadSpriteAtlas("Art/" + table.GetProperty("shadowAtlas").GetString());

        // A grid is n rows of n sprite names, one per screen cell. With 26 keys and two shadow
        // grids, "four" makes 28 x 16 = 448 lookups and "five" 28 x 25 = 700.
        void CheckGrid(JsonElement grid, SpriteAtlas atlas, string what)
        {
            Assert.Equal(n, grid.GetArrayLength());
            foreach (var row in grid.EnumerateArray())
            {
                Assert.Equal(n, row.GetArrayLength());
                foreach (var cell in row.EnumerateArray())
                    Assert.True(atlas.TryGetSprite(cell.GetString()!, out _), $"{word} {what}: no sprite {cell.GetString()} in {atlas.Path}");
            }
        }

        var keys = table.GetProperty("faces");
        // Sorting both sides makes the order in the file irrelevant, while an extra key still
        // fails just as a missing one does.
        Assert.Equal(ThicknessKeys.OrderBy(k => k, StringComparer.Ordinal), keys.EnumerateObject().Select(p => p.Name).OrderBy(k => k, StringComparer.Ordinal));
        foreach (var key in ThicknessKeys) CheckGrid(keys.GetProperty(key), faces, key);
        CheckGrid(table.GetProperty("shadowH"), shadows, "shadowH");
        CheckGrid(table.GetProperty("shadowV"), shadows, "shadowV");

        // The side face covers 210 (4 x 4) or 220 (5 x 5) canvas units around the tile's centre.
        foreach (var s in faces.Sprites)
        {
            Assert.Equal(faceWorldSize, s.size.X, 0.02f);
            Assert.Equal(faceWorldSize, s.size.Y, 0.02f);
        }
    }

    /// <summary>
    /// Compares the sprite names written in the tables; no atlas is loaded and no pixels are read.
    /// </summary>
    [Fact]
    public void Side_faces_differ_where_the_view_differs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Art", "faces_tables.json")));
        foreach (var word in new[] { "four", "five" })
        {
            var faces = doc.RootElement.GetProperty(word).GetProperty("faces");
            var empty = faces.GetProperty("Normal_Empty");
            int n = empty.GetArrayLength();
            // Each screen cell has its own perspective: no two cells share a sprite for the same key.
            var names = empty.EnumerateArray().SelectMany(r => r.EnumerateArray()).Select(c => c.GetString()).ToList();
            // That is 16 different names for "four" and 25 for "five".
            Assert.Equal(n * n, names.Distinct().Count());
            // Movable and fixed tiles are drawn in different materials.
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                    Assert.NotEqual(empty[r][c].GetString(), faces.GetProperty("Forbid_Empty")[r][c].GetString());
            // A straight open to the left differs from an empty tile where the left wall shows (left half).
            Assert.NotEqual(empty[0][0].GetString(), faces.GetProperty("Normal_H")[0][0].GetString());
        }
    }

    [Fact]
    public void Frame_animations_load_as_skeletons_and_name_existing_frames()
    {
        var files = Directory.GetFiles(Path.Combine(assets, "Art", "Anim"), "*.json");
        // GetFiles gives an empty array when nothing matches, and the loop would then pass without
        // checking anything; requiring house.json rules that out.
        Assert.Contains(files, f => Path.GetFileName(f) == "house.json");
        foreach (var file in files)
        {
            var path = "Art/Anim/" + Path.GetFileNameWithoutExtension(file);
            var skeleton = Resources.LoadSkeletonData(path);
            // The file is read a second time as plain JSON, because its frame names and fps are
            // what the loaded skeleton is measured against.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var atlas = Resources.LoadSpriteAtlas("Art/" + doc.RootElement.GetProperty("atlas").GetString());
            foreach (var clip in doc.RootElement.GetProperty("clips").EnumerateObject())
            {
                var frames = clip.Value.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
                // Must hold before frames[0] is used as the reference below.
                Assert.NotEmpty(frames);
                foreach (var f in frames) Assert.True(atlas.TryGetSprite(f, out _), $"{path} {clip.Name}: no frame {f}");
                // Frames swap in place: one size and one pivot for the whole clip.
                var first = atlas.GetSprite(frames[0]);
                foreach (var f in frames.Skip(1))
                {
                    var s = atlas.GetSprite(f);
                    Assert.True(s.Width == first.Width && s.Height == first.Height && s.pivot == first.pivot,
                        $"{path} {clip.Name}: frame {f} is not framed like {frames[0]}");
                }
                // The clip lasts exactly its frames.
                float fps = clip.Value.GetProperty("fps").GetSingle();
                // For example, 12 frames at 24 fps must give a clip of 0.5 seconds, to within a
                // millisecond.
                Assert.Equal(frames.Count / fps, skeleton.FindClip(clip.Name)!.Duration, 0.001f);
            }
        }
        // The end house answers the four animations the board plays on it.
        var house = Resources.LoadSkeletonData("Art/Anim/house");
        // All four must exist, but only two have their loop flag pinned: "animation" repeats and
        // "animation2" plays once.
        foreach (var clip in new[] { "animation", "dianji", "animation2", "animation3" }) Assert.NotNull(house.FindClip(clip));
        Assert.True(house.FindClip("animation")!.Loop);
        Assert.False(house.FindClip("animation2")!.Loop);
    }

    [Fact]
    public void Art_covers_the_games_kind_table_and_item_keys()
    {
        var tiles = Resources.LoadSpriteAtlas("Art/tiles");
        var items = Resources.LoadSpriteAtlas("Art/items");
        // Takes the names from the game's own tables instead of the literal lists above, so a kind
        // or item key added there without art fails here. Corner star keys are looked up with
        // "_twoPath" appended.
        var missing = TileKinds.All.Select(k => k.name).Where(n => !tiles.TryGetSprite(n, out _))
            .Concat(LevelMap.ItemKeys.Where(k => !items.TryGetSprite(k, out _)))
            .Concat(LevelMap.CornerStarKeys.Select(k => k + "_twoPath").Where(k => !items.TryGetSprite(k, out _)))
            .ToList();
        Assert.Empty(missing);

        // The side-face key the art assumes for each kind is the one the board derives.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Art", "faces_tables.json")));
        // Maps a kind's name to its side-face key. GetProperty throws when a name is absent, so a
        // kind without an entry fails the test too.
        var keys = doc.RootElement.GetProperty("thicknessKeyOfKind");
        foreach (var k in TileKinds.All)
            Assert.Equal(k.thicknessKey, keys.GetProperty(k.name).GetString());
    }

    /// <summary>
    /// A rotatable curve's turning groove lies on its base's face and leaves the face's rim in sight: in the
    /// band along the face's outline as wide as the rim, the groove draws nothing, as a fixed tile's own
    /// groove runs under its rim. (The face is square and the band turns onto itself, so every quarter
    /// turn of the groove is held to this too.)
    /// </summary>
    [Fact]
    public void ARotatableCurvesGrooveStaysInsideItsTilesRim()
    {
        var atlas = Resources.LoadSpriteAtlas("Art/tiles");
        // The rim is 2.2 board units wide; the atlas has this many pixels per board unit.
        float pxPerUnit = atlas.PixelsPerUnit / GridManagerUnits;
        int band = (int)MathF.Floor(2.2f * pxPerUnit);
        var kinds = TileKinds.All.Where(k => k.rotatable).ToList();
        Assert.NotEmpty(kinds);
        foreach (var k in kinds)
        {
            var groove = atlas.GetSprite(k.name + "_groove");
            var face = atlas.GetSprite(k.name + "_base");
            Assert.Equal((groove.Width, groove.Height), (face.Width, face.Height));
            var facePx = PngPixels.Whole(face);
            var groovePx = PngPixels.Whole(groove);
            bool Solid(int x, int y) => x >= 0 && y >= 0 && x < face.Width && y < face.Height && facePx[x, y].a >= 128;
            int onRim = 0;
            for (int y = 0; y < face.Height; y++)
                for (int x = 0; x < face.Width; x++)
                {
                    if (!Solid(x, y)) continue;
                    bool nearOutside = false;
                    for (int dy = -band; dy <= band && !nearOutside; dy++)
                        for (int dx = -band; dx <= band && !nearOutside; dx++)
                            if (dx * dx + dy * dy <= band * band && !Solid(x + dx, y + dy)) nearOutside = true;
                    if (nearOutside && groovePx[x, y].a >= 128) onRim++;
                }
            Assert.True(onRim == 0, $"{k.name}: the groove covers {onRim} pixels of the rim");
        }
    }

    /// <summary>Board units per world unit: the atlases' pixels per unit are per world unit.</summary>
    private const float GridManagerUnits = Tilepath.Board.GridManager.boardUnitsPerWorldUnit;
}
