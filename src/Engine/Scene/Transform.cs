using System.Numerics;

namespace Tilepath.Engine;

/// <summary>
/// Position, rotation (Euler degrees; drawing uses z) and scale relative to a parent, plus the child list
/// in sibling order. World values are computed through the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parentTransform;

    internal Transform(GameObject owner) { gameObject = owner; }

    public readonly GameObject gameObject;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => parentTransform;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>Local-to-world matrix of the 2D part (x, y): scale, then rotation about z, then translation.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parentTransform; p != null; p = p.parentTransform)
                m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Most objects never turn: without a turn (and with a finite scale, which the product's zero
            // terms would turn into NaN) the product below is this matrix, to the bit (the zeros added
            // make a negative zero positive, as the product's sums do), and it is found without the
            // rotation's remainder and sine; the chain asks for it at every world position.
            if (localEulerAngles.Z == 0f && float.IsFinite(localScale.X) && float.IsFinite(localScale.Y))
                return new Matrix3x2(localScale.X + 0f, 0f, 0f, localScale.Y + 0f, localPosition.X + 0f, localPosition.Y + 0f);
            return Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(localEulerAngles.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
        }
    }

    /// <summary>World position; z is the sum of the local z values along the chain.</summary>
    public Vector3 position
    {
        get
        {
            if (parentTransform == null) return localPosition;
            var p2 = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), parentTransform.LocalToWorld);
            return new Vector3(p2.X, p2.Y, localPosition.Z + parentTransform.WorldZ);
        }
        set
        {
            if (parentTransform == null) { localPosition = value; return; }
            localPosition = parentTransform.InverseTransformPoint(value);
        }
    }

    /// <summary>The world position's z, summed in the same order as <see cref="position"/> (from the root
    /// down) without the chain's matrices.</summary>
    private float WorldZ => parentTransform == null ? localPosition.Z : localPosition.Z + parentTransform.WorldZ;

    /// <summary>World rotation about z in degrees.</summary>
    public float eulerZ
    {
        get
        {
            float z = localEulerAngles.Z;
            for (var p = parentTransform; p != null; p = p.parentTransform) z += p.localEulerAngles.Z;
            return z;
        }
    }

    public Vector3 eulerAngles
    {
        get
        {
            var e = localEulerAngles;
            for (var p = parentTransform; p != null; p = p.parentTransform) e += p.localEulerAngles;
            return e;
        }
        set
        {
            var parentE = parentTransform?.eulerAngles ?? Vector3.Zero;
            localEulerAngles = value - parentE;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p2 = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        return new Vector3(p2.X, p2.Y, WorldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv))
            return Vector3.Zero; // a zero scale somewhere up the chain: nothing maps back
        var p2 = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p2.X, p2.Y, world.Z - WorldZ);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        Vector3 worldScale = lossyScale;
        Vector3 worldEuler = eulerAngles;

        if (parentTransform != null) parentTransform.children.Remove(this);
        else gameObject.Scene.RemoveRoot(gameObject);

        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        else gameObject.Scene.AddRoot(gameObject);
        gameObject.RefreshActiveChain();

        if (worldPositionStays)
        {
            position = worldPos;
            eulerAngles = worldEuler;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }

        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) gameObject.Scene.OnHierarchyActiveChanged(gameObject, isActive);
    }

    public int GetSiblingIndex()
    {
        if (parentTransform != null) return parentTransform.children.IndexOf(this);
        return gameObject.Scene.RootIndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { gameObject.Scene.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        // Animation clips look their parts up every frame: walk the path's segments in place rather
        // than splitting it into new strings.
        var t = this;
        int from = 0;
        while (true)
        {
            int slash = path.IndexOf('/', from);
            var part = slash < 0 ? path.AsSpan(from) : path.AsSpan(from, slash - from);
            Transform? next = null;
            var list = t.children;
            for (int i = 0; i < list.Count; i++)
                if (part.SequenceEqual(list[i].name)) { next = list[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            from = slash + 1;
        }
    }

    internal void DetachForDestroy()
    {
        if (parentTransform != null) parentTransform.children.Remove(this);
        parentTransform = null;
        gameObject.RefreshActiveChain();
    }

    public override string ToString() => gameObject.name;
}
