using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// One falling piece: it wears the skin of the tile it stands for, is thrown up and sideways, tumbles under
/// strong gravity and, once below the game camera's lower edge, returns itself to its kind's pool. Pieces
/// are decoration only; nothing waits for them.
/// </summary>
public sealed class GridDrop : Component
{
    /// <summary>Free pieces by pool key ("forbidMove", "bridge", "move"); a key's list is made when first asked.</summary>
    public static readonly Dictionary<string, List<GridDrop>> GridDictionary = new(GridComponent.PoolKinds, StringComparer.Ordinal);

    /// <summary>Half the extent of a tumbling piece in board units: a piece counts as out of sight once it
    /// lies this far below the camera's lower edge.</summary>
    public const float outOfSightExtent = 160f;

    static GridDrop() => Runtime.OnReset(() => GridDictionary.Clear());

    /// <summary>The piece's skeleton graphic.</summary>
    public SkeletonAnimator? anim;
    /// <summary>Thrown and not yet returned.</summary>
    public bool moving;
    /// <summary>The dropped tile's row plus one.</summary>
    public int row;
    public Rigidbody2D? rigidbody2D;
    /// <summary>The tile this piece stands for.</summary>
    public GridComponent? grid;
    /// <summary>Pool key of the piece's kind.</summary>
    public string key = "";

    /// <summary>The part that tumbles, and its two pictures: the side face below, the tile's top above.</summary>
    public Transform? bone;
    public SpriteRenderer? faceImg;
    public SpriteRenderer? topImg;

    /// <summary>Random draws of the fall clip (tests set a seeded one).</summary>
    public static Random random = Random.Shared;

    // ---- pool ---------------------------------------------------------------------------------------

    /// <summary>A piece of the tile's kind, shown, wearing the tile's skin and playing its idle clip: the
    /// longest-free piece of the kind, else a new one.</summary>
    public static GridDrop? getDropGrid(GridComponent tile)
    {
        string k = DropRules.pieceKey(tile.forbidMove, tile.bridge);
        GridDrop? piece = null;
        if (!GridDictionary.TryGetValue(k, out var list))
        {
            list = new List<GridDrop>(PathSearcher.MaxCells);
            GridDictionary[k] = list;
        }
        while (piece == null && list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (!first.IsDestroyed && !first.gameObject.IsDestroyed) piece = first;
        }
        if (piece == null)
        {
            piece = createDropGrid(tile);
            if (piece == null) return null;
            piece.key = k;
        }
        piece.setGrid(tile);
        piece.setSkin(piece.getSkinByGrid(tile));
        piece.playIdle();
        piece.gameObject.SetActive(true);
        return piece;
    }

    /// <summary>A new piece of the tile's kind from the drop's templates, at the world origin.</summary>
    public static GridDrop? createDropGrid(GridComponent tile)
    {
        var prefab = DropManager.inst?.templateFor(DropRules.pieceKey(tile.forbidMove, tile.bridge));
        if (prefab == null) return null;
        var go = prefab.Instantiate(Runtime.Scene, null);
        go.transform.position = Vector3.Zero;
        go.transform.localEulerAngles = Vector3.Zero;
        return go.GetComponent<GridDrop>();
    }

    /// <summary>Hides a piece and puts it back in its kind's pool, once.</summary>
    public static void destroyGridDrop(GridDrop piece)
    {
        piece.gameObject.SetActive(false);
        if (!GridDictionary.TryGetValue(piece.key, out var list))
        {
            list = new List<GridDrop>(PathSearcher.MaxCells);
            GridDictionary[piece.key] = list;
        }
        if (list.Contains(piece)) Log.Info("重复加入池子");
        else list.Add(piece);
        piece.reset();
    }

    // ---- look -------------------------------------------------------------------------------------------

    public void setGrid(GridComponent tile) => grid = tile;

    /// <summary>The tile's skin; a tile without one of its own wears its kind's picture.</summary>
    public string getSkinByGrid(GridComponent tile) => skinOf(tile);

    internal static string skinOf(GridComponent tile)
    {
        if (!string.IsNullOrEmpty(tile.skin)) return tile.skin;
        var k = tile.key;
        const string suffix = "_GridPrefab";
        if (!k.EndsWith(suffix, StringComparison.Ordinal)) return k;
        // cut once per kind: every piece of every drop asks
        if (!KindSkins.TryGetValue(k, out var skin)) KindSkins[k] = skin = k[..^suffix.Length];
        return skin;
    }

    private static readonly Dictionary<string, string> KindSkins = new(StringComparer.Ordinal);

    /// <summary>The skeleton takes the skin as its initial skin and is built again, so the piece looks
    /// like the tile it replaces.</summary>
    public void setSkin(string skin)
    {
        if (anim != null)
        {
            anim.initialSkinName = skin;
            anim.Initialize(true);
        }
        if (topImg != null)
        {
            topImg.sprite = DropPieceArt.topSprite(skin, key);
            DropPieceArt.fitToBoardUnits(topImg);
        }
    }

    /// <summary>The tile's side face as it stood, worn under the piece's top.</summary>
    public void setFace(Sprite? face)
    {
        if (faceImg == null) return;
        faceImg.sprite = face;
        faceImg.enabled = face != null;
    }

    public string getIdleAnimName() =>
        DropRules.idleAnimName(grid?.bridge == true, grid?.bridgeType == Rules.BridgeType.V);

    /// <summary>Drawn anew at every call for a tile that is not a bridge.</summary>
    public string getJumpAnimName() =>
        DropRules.jumpAnimName(grid?.bridge == true, grid?.bridgeType == Rules.BridgeType.V, random);

    public void playIdle() => anim?.SetAnimation(0, getIdleAnimName(), false);

    public void setRow(int r) => row = r;

    // ---- throw and fall -----------------------------------------------------------------------------

    /// <summary>
    /// Throws the piece: fall clip looping at double speed, gravity scale 15, and the throw given at once
    /// as an impulse. Whatever speed the body kept from an earlier fall is dropped first, so a reused piece
    /// leaves its cell exactly as a new one.
    /// </summary>
    public void testJump(Vector2 force)
    {
        moving = true;
        if (anim != null)
        {
            anim.AnimationState.TimeScale = DropRules.fallAnimSpeed;
            anim.SetAnimation(0, getJumpAnimName(), true);
        }
        var rb = rigidbody2D;
        if (rb == null) return;
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
        rb.AddForce(force * DropRules.forceToImpulse, ForceMode2D.Impulse);
        rb.gravityScale = DropRules.fallGravityScale;
    }

    /// <summary>Back to rest: not moving, animation at normal speed, no gravity, no speed.</summary>
    public void reset()
    {
        moving = false;
        if (anim != null) anim.AnimationState.TimeScale = 1f;
        if (rigidbody2D != null)
        {
            rigidbody2D.gravityScale = 0f;
            rigidbody2D.velocity = Vector2.Zero;
            rigidbody2D.angularVelocity = 0f;
        }
        if (bone != null)
        {
            bone.localEulerAngles = Vector3.Zero;
            bone.localScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        if (moving && isOutOfSight()) destroyGridDrop(this);
    }

    /// <summary>Below the game camera's lower edge, measured in world units, by the piece's extent. With no
    /// camera, below half the screen's height in the holder's units.</summary>
    public bool isOutOfSight()
    {
        var cam = MainScene.inst?.gameCamera as Camera ?? Camera.main;
        if (cam == null) return transform.localPosition.Y < -(Screen.height / 2);
        float bottom = cam.transform.position.Y - cam.orthographicSize;
        float extent = outOfSightExtent * MathF.Abs(transform.lossyScale.Y);
        return transform.position.Y + extent < bottom;
    }
}
