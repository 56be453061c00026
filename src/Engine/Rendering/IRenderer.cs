namespace Tilepath.Engine;

/// <summary>Draws a frame's render list (a window back end), or walks it without drawing.</summary>
public interface IRenderer
{
    void Render(RenderList list);
}

/// <summary>
/// The renderer of a run without a window: it walks the same list a window would draw and only counts
/// what it would have drawn, so a headless run exercises the whole frame.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public long Frames { get; private set; }
    public int LastQuads { get; private set; }
    public int LastTexts { get; private set; }
    public int LastClears { get; private set; }

    public void Render(RenderList list)
    {
        int quads = 0, texts = 0, clears = 0;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad: quads++; break;
                case DrawKind.Text: texts++; break;
                case DrawKind.Clear: clears++; break;
            }
        }
        LastQuads = quads;
        LastTexts = texts;
        LastClears = clears;
        Frames++;
    }
}
