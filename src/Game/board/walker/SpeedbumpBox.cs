using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The one-way check inside a speed-bump tile. The tile records where the walker came in; when the
/// walker's box reaches this inner box having moved against the arrow since then, the walker is turned
/// back at once and walks out of the tile, and the attempt fails.
/// </summary>
public sealed class SpeedbumpBox : Component, ITriggerHandler
{
    /// <summary>The speed-bump tile that holds this box.</summary>
    public GridComponent? grid;
    /// <summary>The walker's position when its box last entered or left the tile.</summary>
    public Vector3 enterGridPos;

    /// <summary>Back points of a walk back along a curve: the walker's position and the four points it passed last.</summary>
    public const int CurveBackPoints = 4;

    public void setEnterGridPos(Vector3 p) => enterGridPos = p;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Hero.Tag)) return;
        var hero = GridManager.inst?.hero;
        if (hero == null || hero.isCountermarch || !needCountermarch()) return;
        hero.cancelMove();
        hero.levelInfo = null;
        var back = frontGridIsCurveGrid() ? getCountermarchCurve() : getCountermarchPosList();
        hero.setPosList(back);
        hero.isCountermarch = true;
        hero.startMove();
    }

    /// <summary>The walker has moved against the arrow since it came onto the tile.</summary>
    public bool needCountermarch()
    {
        var hero = GridManager.inst?.hero;
        if (hero == null || grid == null) return false;
        return WrongWay(grid.speedbumpDir, hero.transform.position, enterGridPos);
    }

    /// <summary>Strict comparisons: standing still on an axis is never the wrong way.</summary>
    public static bool WrongWay(SpeedbumpDir dir, Vector3 p, Vector3 e) => dir switch
    {
        SpeedbumpDir.LeftToRight => p.X < e.X,
        SpeedbumpDir.RightToLeft => p.X > e.X,
        SpeedbumpDir.UpToDown => p.Y > e.Y,
        SpeedbumpDir.DownToUp => p.Y < e.Y,
        _ => false,
    };

    /// <summary>The tile before the bump on the path is a curve (and is not the start tile).</summary>
    public bool frontGridIsCurveGrid()
    {
        var board = GridManager.inst;
        if (board == null || grid == null) return false;
        int i = board.pathPointList.IndexOf(grid) - 1;
        if (i < 1) return false;
        var g = board.pathPointList[i];
        return g.left_top || g.right_bottom || g.left_bottom || g.right_top;
    }

    /// <summary>Back over the curve: the walker's position, then the last four points it passed, newest first.</summary>
    public List<Vector3> getCountermarchCurve()
    {
        var hero = GridManager.inst!.hero!;
        var m = hero.movedPosList;
        var list = new List<Vector3>(1 + CurveBackPoints) { hero.transform.position };
        for (int k = 2; k <= 1 + CurveBackPoints && m.Count - k >= 0; k++) list.Add(m[m.Count - k]);
        return list;
    }

    /// <summary>Back into the neighbouring cell the walker came from: its position, then that cell's centre.</summary>
    public List<Vector3> getCountermarchPosList()
    {
        var hero = GridManager.inst!.hero!;
        var list = new List<Vector3>(2) { hero.transform.position };
        if (grid == null) return list;
        float w = GridManager.gridWidth, h = GridManager.gridHeight;
        (float dx, float dy, bool ok) = grid.speedbumpDir switch
        {
            SpeedbumpDir.LeftToRight => (w, 0f, true),
            SpeedbumpDir.RightToLeft => (-w, 0f, true),
            SpeedbumpDir.UpToDown => (0f, -h, true),
            SpeedbumpDir.DownToUp => (0f, h, true),
            _ => (0f, 0f, false),
        };
        if (ok) list.Add(GridManager.getGridPosDOffset(grid.row, grid.col, dx, dy));
        return list;
    }
}

/// <summary>The speed bump's arrows, running as a conveyor in the allowed direction.</summary>
public sealed class SpeedbumpAnim : Component
{
    /// <summary>The arrow icons in conveyor order, the rearmost last.</summary>
    public List<GameObject?> iconList = new();
    /// <summary>Local units per second.</summary>
    public float MoveSpeed = 100f;
    /// <summary>Where an icon leaves the conveyor (local).</summary>
    public Vector3 endPos = new(120f, 0f, 0f);
    public SpeedbumpDir speedbumpDir;

    /// <summary>Distance between two arrows, the step an arrow is put back by when it is recycled.</summary>
    public const float Spacing = 60f;

    protected override void Start()
    {
        endPos = speedbumpDir switch
        {
            SpeedbumpDir.LeftToRight => new Vector3(120f, 0f, 0f),
            SpeedbumpDir.RightToLeft => new Vector3(-120f, 0f, 0f),
            SpeedbumpDir.UpToDown => new Vector3(0f, -120f, 0f),
            SpeedbumpDir.DownToUp => new Vector3(0f, 120f, 0f),
            _ => endPos,
        };
    }

    protected override void Update() => Step(gameObject.Scene.Clock.deltaTime);

    public void Step(float dt)
    {
        GameObject? done = null;
        int doneIndex = -1;
        var to = new Vector2(endPos.X, endPos.Y);
        for (int i = 0; i < iconList.Count; i++)
        {
            var icon = iconList[i];
            if (icon == null) continue;
            var t = icon.transform;
            var p = new Vector2(t.localPosition.X, t.localPosition.Y);
            var d = to - p;
            float len = d.Length(), max = MoveSpeed * dt;
            var next = len <= max || len == 0f ? to : p + d / len * max;
            t.localPosition = new Vector3(next.X, next.Y, 0f);
            if (next.X == endPos.X && next.Y == endPos.Y) { done = icon; doneIndex = i; }
        }
        if (done == null || iconList.Count == 0) return;
        var last = iconList[^1];
        var r = last != null ? last.transform.localPosition : Vector3.Zero;
        done.transform.localPosition = speedbumpDir switch
        {
            SpeedbumpDir.LeftToRight => new Vector3(r.X - Spacing, r.Y, r.Z),
            SpeedbumpDir.RightToLeft => new Vector3(r.X + Spacing, r.Y, r.Z),
            SpeedbumpDir.UpToDown => new Vector3(r.X, r.Y + Spacing, r.Z),
            _ => new Vector3(r.X, r.Y - Spacing, r.Z),
        };
        iconList.RemoveAt(doneIndex);
        iconList.Add(done);
    }
}

/// <summary>The house on the end tile: it celebrates the walker's arrival and answers a tap while unsolved.</summary>
public sealed class Endhouse : Component
{
    public SkeletonAnimator? anim;

    /// <summary>The art's frame animation of the house.</summary>
    public const string AnimPath = "Art/Anim/house";

    /// <summary>Clip names of the house's skeleton.</summary>
    public const string Idle = "animation", Tap = "dianji", Arrive = "animation2", Home = "animation3";

    /// <summary>The house's skeleton: idle and home loops, a short tap reaction, and an arrival that ends
    /// well before the level-complete screen comes (1.6 s after arrival).</summary>
    public static readonly SkeletonData Skeleton = MakeSkeleton();

    private static SkeletonData MakeSkeleton()
    {
        var d = new SkeletonData("endhouse");
        d.AddClip(Idle, 1.2f, loop: true);
        d.AddClip(Tap, 0.5f);
        d.AddClip(Arrive, 1.0f);
        d.AddClip(Home, 1.2f, loop: true);
        return d;
    }

    private Action<object?>? arrive, hobby;

    protected override void Start()
    {
        arrive = playBeSave;
        hobby = playHobby;
        EventManager.Instance.Register(GameEvent.HeroArriveDestination, arrive);
        EventManager.Instance.Register(GameEvent.PrincessPlayHobby, hobby);
    }

    protected override void OnDestroy()
    {
        if (arrive == null) return;
        EventManager.Instance.RemoveListering(GameEvent.HeroArriveDestination, playBeSave);
        EventManager.Instance.RemoveListering(GameEvent.PrincessPlayHobby, playHobby);
    }

    public void playBeSave(object? _)
    {
        if (anim == null) return;
        anim.SetAnimation(0, Arrive, false);
        anim.AddAnimation(0, Home, true, 0f);
    }

    public void playHobby(object? _)
    {
        if (anim == null || GridManager.inst == null || GridManager.inst.isSuccess) return;
        anim.SetAnimation(0, Tap, false);
        anim.AddAnimation(0, Idle, true, 0f);
    }
}
