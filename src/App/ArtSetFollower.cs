using Tilepath.Backend;
using Tilepath.Engine;

namespace Tilepath.App;

/// <summary>
/// Keeps the pictures the window draws near the size it shows them at when the player makes the window
/// larger or smaller: the game opens reading the art set for its opening size, and a window enlarged
/// beyond it would magnify that set's pictures and blur them. Once the window's size asks for another set,
/// the new set's pictures of every atlas the game holds are read ahead; once they are all on the GPU the
/// atlases change over together between two frames and the old pictures are let go, so no frame waits on
/// a picture. One change at a time: a size that changes again meanwhile is followed after. An atlas first
/// read while a change waits for its pictures stays in the set it was read from until the next change.
/// </summary>
internal sealed class ArtSetFollower
{
    private ArtSetChange? pending;

    /// <summary>Whether the last step changed the set (the boards' pictures are then read ahead again).</summary>
    public bool Changed { get; private set; }

    /// <summary>After a frame is drawn: begins a change the window's size asks for, or ends one whose
    /// pictures are all there.</summary>
    public void Step(RaylibWindow window)
    {
        Changed = false;
        if (pending == null)
        {
            float shown = window.ShownScale;
            // a minimised window shows nothing and asks for nothing
            if (!(shown > 0f)) return;
            float wanted = ArtSets.For(shown);
            if (wanted == Resources.ArtScale) return;
            pending = Resources.PrepareArtSet(wanted);
            window.ReadAhead(pending.Files);
            return;
        }
        if (!window.HasPictures(pending.Files)) return;
        window.Forget(pending.Apply());
        Log.Info($"pictures: the art set at {pending.Scale} for a window showing the screen at {window.ShownScale:0.###}");
        pending = null;
        Changed = true;
    }
}
