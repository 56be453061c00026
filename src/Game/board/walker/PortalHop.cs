using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The ball's look on the move across a portal pair: it sinks into the entry portal as it nears its centre
/// and rises out of the exit portal as it leaves it.
/// </summary>
public sealed class PortalHop : Component
{
    public Hero? hero;
    /// <summary>The object carrying the ball's pictures (the arrival effect's object).</summary>
    public Transform? look;

    private bool hopping;
    private Vector3 legStart;

    protected override void LateUpdate()
    {
        if (look == null || hero == null) return;
        if (hero.crossingPortals)
        {
            if (!hopping)
            {
                hopping = true;
                legStart = hero.movedPosList.Count >= 2 ? hero.movedPosList[^2] : hero.transform.position;
            }
            float s = scaleOf(hero, legStart);
            look.localScale = new Vector3(s, s, 1f);
        }
        else if (hopping)
        {
            hopping = false;
            look.localScale = Vector3.One;
        }
    }

    /// <summary>The ball's scale on the crossing: its distance to the portal centre it goes into or
    /// comes out of, over that stretch's length, eased.</summary>
    public static float scaleOf(Hero hero, Vector3 legStart)
    {
        var p = hero.transform.position;
        float u = hero.crossedOver
            ? Fraction(p, hero.exitPortalPos, hero.targetPos)
            : Fraction(p, hero.entryPortalPos, legStart);
        return u * u * (3f - 2f * u);
    }

    // How far p is from the portal's centre, as a share of the way from the centre to the other end.
    private static float Fraction(Vector3 p, Vector3 centre, Vector3 far)
    {
        float whole = Planar(far - centre);
        return whole <= 1e-5f ? 1f : Math.Clamp(Planar(p - centre) / whole, 0f, 1f);
    }

    private static float Planar(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
}
