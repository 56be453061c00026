/*
 * Holds levels written as text grids with the steps that solve them, and hands one out by its
 * resource path. Get picks the arm for the path, Map turns that arm's rows into a validated
 * LevelMap, M and C write the steps, and Plan joins both into a MapPlan. No state is kept, so each
 * matching call builds a fresh map and plan. Verify compares the steps listed here with the stored
 * table, so a change to one needs the same change in the other.
 */
using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>
/// The hand-made maps: the first tutorial levels, the first 5 x 5 map, the bridge and rotating-curve
/// introductions and the small test map. Their stored steps are fixed; the forge proves each takes
/// the fewest drags a three-star solution of its map takes, and with them the fewest one-cell steps.
/// </summary>
public static class Telling
{
    /// <summary>
    /// Each cell is a tile name, optionally followed by a colon and an item: h:star_h puts tile h
    /// and item star_h at the same row and column.
    /// </summary>
    private static LevelMap Map(string res, params string[] rows)
    {
        var map = new LevelMap(rows.Length, res);
        for (var r = 0; r < rows.Length; r++)
        {
            // Runs of spaces count as one separator, so columns can be padded to line up.
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The board is square, its side being the number of rows, so a row with more or fewer
            // cells stops the build before any of it is stored.
            if (cells.Length != rows.Length) throw new InvalidOperationException($"{res}: row {r} has {cells.Length} cells");
            for (var c = 0; c < cells.Length; c++)
            {
                var parts = cells[c].Split(':');
                // A dot becomes the empty string, which is not the same as the tile named empty.
                // Tiles here slide only into dots or cells vacated by an earlier step: map_1 moves
                // its tile from (2, 1) to the dot at (3, 1).
                map.tiles[r, c] = parts[0] == "." ? "" : parts[0];
                if (parts.Length > 1) map.items[r, c] = parts[1];
            }
        }
        // Comes after the loops because the whole grid must be filled before it can be checked.
        map.Validate();
        return map;
    }

    /// <summary>
    /// Goes from row a, column b to row c, column d, one cell at a time. A longer slide is a chain
    /// in which each step starts where the last ended, as (2, 1) to (2, 2) to (2, 3) to (1, 3) in
    /// map5/map5_1.
    /// </summary>
    private static PlayStep M(int a, int b, int c, int d) => PlayStep.Move(a, b, c, d);
    /// <summary>
    /// A tap carries H unless told otherwise; map_367 passes V for its bridge. Verify accepts V
    /// only on the final taps of map_318 and map_367.
    /// </summary>
    private static PlayStep C(int a, int b, BridgeType t = BridgeType.H) => PlayStep.Click(a, b, t);

    /// <summary>
    /// Target counts one-cell steps and taps together, not drags: rotateMap/map5_2 lists six Moves
    /// and two Clicks, giving Target 8 and Clicks 2.
    /// </summary>
    private static MapPlan Plan(string res, int run, int number, LevelMap map, params PlayStep[] steps) => new()
    {
        Res = res, Size = map.size, Run = run, Number = number, Fixed = map, FixedSteps = steps,
        Target = steps.Length, Clicks = steps.Count(s => s.kind == StepKind.Click),
    };

    /// <summary>
    /// The full path is the key, since map5_1 exists under both map5 and rotateMap. An unlisted
    /// path gives null, which Verify uses to pick these levels out of all planned keys.
    /// </summary>
    public static MapPlan? Get(string res) => res switch
    {
        "Prefabs/rotateMap/map_test" => Plan(res, 0, 0, Map(res,
            "wan_bottom_right:star_right_bottom rotate_wan_bottom_right empty empty empty",
            "v:star_v                           v:star_v                empty empty empty",
            "start_top                          end_top                 empty empty empty",
            "empty                              empty                   empty empty empty",
            "empty                              empty                   empty empty empty"),
            C(0, 1)),
        "Prefabs/map/map_1" => Plan(res, 1, 1, Map(res,
            "empty                        empty         empty      empty",
            "empty                        empty         empty      empty",
            "start_bottom                 move_h:star_h empty      end_bottom",
            "wan_top_right:star_right_top .             h:star_h   wan_top_left"),
            M(2, 1, 3, 1)),
        "Prefabs/map/map_2" => Plan(res, 1, 2, Map(res,
            "start_right h:star_h .                                       empty",
            "empty       empty    move_wan_botton_left:star_left_bottom  end_left",
            "empty       empty    move_wan_top_right:star_right_top      empty",
            "empty       empty    empty                                   empty"),
            M(1, 2, 0, 2), M(2, 2, 1, 2)),
        "Prefabs/map/map_3" => Plan(res, 1, 3, Map(res,
            "move_wan_bottom_right empty    move_h:star_h empty",
            ".                     h:star_h .             wan_bottom_left:star_left_bottom",
            "start_top             empty    empty         end_top",
            "empty                 empty    empty         empty"),
            M(0, 0, 1, 0), M(0, 2, 1, 2)),
        "Prefabs/map5/map5_1" => Plan(res, 2, 1, Map(res,
            "start_bottom       empty                empty    empty                     empty",
            ".                  h:star_h             h:star_h .                         empty",
            "move_v             move_wan_botton_left move_h   .                         empty",
            "move_wan_top_right end_right            .        wan_top_left:star_left_top empty",
            "empty              empty                empty    empty                     empty"),
            M(2, 2, 3, 2), M(2, 1, 2, 2), M(2, 2, 2, 3), M(2, 3, 1, 3), M(2, 0, 2, 1), M(2, 1, 2, 2),
            M(2, 2, 2, 3), M(3, 0, 2, 0), M(2, 0, 1, 0)),
        "Prefabs/map/map_367" => Plan(res, 3, 367, Map(res,
            "move_wan_bottom_right move_h:star_h .     start_left",
            "empty                 v:star_v      empty empty",
            "empty                 move_bridge_h empty empty",
            "move_wan_top_right    move_h:star_h .     end_left"),
            M(0, 1, 0, 2), M(0, 0, 0, 1), M(3, 1, 3, 2), M(3, 0, 3, 1), C(2, 1, BridgeType.V)),
        "Prefabs/rotateMap/map5_1" => Plan(res, 5, 1, Map(res,
            "empty                     empty    end_right h        rotate_wan_bottom_right",
            "empty                     empty    empty     empty    v",
            "rotate_move_wan_top_right empty    empty     empty    v",
            ".                         h:star_h h:star_h  h:star_h wan_top_left",
            "start_top                 empty    empty     empty    empty"),
            M(2, 0, 3, 0), C(0, 4), C(3, 0)),
        "Prefabs/rotateMap/map5_2" => Plan(res, 5, 2, Map(res,
            "start_right                 h:star_h .        move_wan_botton_left empty",
            "empty                       empty    v:star_v empty                move_wan_botton_left",
            "empty                       .        .        h:star_h             .",
            ".                           .        empty    empty                end_top",
            "rotate_move_wan_bottom_left empty    empty    empty                empty"),
            M(0, 3, 0, 2), M(1, 4, 2, 4), M(4, 0, 3, 0), M(3, 0, 3, 1), M(3, 1, 2, 1), M(2, 1, 2, 2),
            C(2, 2), C(2, 2)),
        _ => null,
    };
}
