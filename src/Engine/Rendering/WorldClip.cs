namespace Tilepath.Engine;

/// <summary>
/// Cuts the world drawing of its object and everything under it to a rectangle of the object's own space
/// (on screen, the upright rectangle that bounds it). A clip under another clip is cut by both. Only world
/// renderers are cut; canvases keep their own masks.
/// </summary>
public sealed class WorldClip : Component
{
    /// <summary>The visible area, in the object's local units.</summary>
    public RectF rect;
}
