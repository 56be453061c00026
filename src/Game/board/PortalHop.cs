using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The ball's look on its straight move across a portal pair: over the first half of the move it sinks
/// into the entry portal, over the second it rises out of the exit portal and rolls on. Only the pictures
/// move this way; the walker itself (and its box) keeps to its straight line.
/// </summary>
public sealed class PortalHop : Component
{
    public Hero? hero;
    /// <summary>The object carrying the ball's pictures (the arrival effect's object).</summary>
    public Transform? look;

    /// <summary>A move longer than this many cells can only be a portal crossing.</summary>
    public const float MinHopCells = 1.2f;

    private bool hopping;

    /// <summary>True while the pictures are away from the walker.</summary>
    public bool isHopping => hopping;

    protected override void LateUpdate()
    {
        if (look == null) return;
        if (hero != null && current(hero, out var pos, out float scale))
        {
            hopping = true;
            look.position = pos;
            look.localScale = new Vector3(scale, scale, 1f);
        }
        else if (hopping)
        {
            hopping = false;
            look.localPosition = Vector3.Zero;
            look.localScale = Vector3.One;
        }
    }

    /// <summary>Where the ball's pictures stand, and at what scale, when the walker is crossing portals.</summary>
    public static bool current(Hero hero, out Vector3 pos, out float scale)
    {
        pos = default;
        scale = 1f;
        var board = GridManager.inst;
        var moved = hero.movedPosList;
        if (board == null || !hero.moving || moved.Count < 2) return false;
        var from = moved[^2];
        var to = moved[^1];
        float cell = Vector3.Distance(GridManager.getGridPos(0, 0), GridManager.getGridPos(0, 1));
        float length = Planar(to - from);
        if (cell <= 0f || length <= MinHopCells * cell) return false;
        if (!nearestPortal(board, from, null, out var entry) || !nearestPortal(board, to, entry, out var exit)) return false;
        float left = Planar(to - hero.transform.position);
        float t = Math.Clamp(1f - left / length, 0f, 1f);
        if (t < 0.5f)
        {
            float u = Smooth(t * 2f);
            pos = Vector3.Lerp(from, entry!.transform.position, u);
            scale = 1f - u;
        }
        else
        {
            float u = Smooth(t * 2f - 1f);
            pos = Vector3.Lerp(exit!.transform.position, to, u);
            scale = u;
        }
        pos.Z = hero.transform.position.Z;
        return true;
    }

    /// <summary>The portal of the found path nearest to a point, other than <paramref name="not"/>.</summary>
    private static bool nearestPortal(GridManager board, Vector3 p, GridComponent? not, out GridComponent? found)
    {
        found = null;
        float best = float.MaxValue;
        var path = board.pathPointList;
        for (int i = 0; i < path.Count; i++)
        {
            var g = path[i];
            if (!g.protal || ReferenceEquals(g, not)) continue;
            float d = Planar(g.transform.position - p);
            if (d < best) { best = d; found = g; }
        }
        return found != null;
    }

    private static float Planar(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    private static float Smooth(float u) => u * u * (3f - 2f * u);
}
