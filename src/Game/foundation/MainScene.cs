using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The main scene component inside the game canvas: the cameras, the HUD star-slot positions, the holder
/// of star flights and the tile thickness sprite tables (filled by the tile renderer's half of this class).
/// Before its first frame it hides the top bar until loading ends, turns multi-touch off, fills the sprite
/// tables, applies the debug level skip (debug runs) and makes the analytics facade (release runs).
/// </summary>
public sealed partial class MainScene : Component
{
    public static MainScene? inst;

    public List<int> numArr = new();
    public Component? gameCamera;
    /// <summary>Holder under which star flights are created.</summary>
    public Transform? moveHeartContent;
    public Component? uiCamera;
    /// <summary>HUD star-slot positions a picked-up star flies to.</summary>
    public List<Transform> iconPosList = new();
    public List<GameObject?> needDisableList = new();
    public bool isEditor;
    /// <summary>Debug runs: unlock every level up to this one at start; 0 is off.</summary>
    public int debugPlayerLevel;

    // The top bar and the sound and level buttons, hidden while loading.
    public GameObject? topbgcontent;
    public GameObject? soundBtn;
    public GameObject? levelBtn;

    static MainScene() => Runtime.OnReset(() => inst = null);

    /// <summary>Filled by the tile renderer from the thickness and shadow sprite tables.</summary>
    partial void fillThicknessTables();

    protected override void Start()
    {
        inst = this;
        hideAfterLoding();
        Screen.multiTouchEnabled = false;
        fillThicknessTables();
        if (Runtime.IsDebugBuild) applyDebugLevelSkip();
        else BuriedPointManager.Instance.init();
    }

    /// <summary>Stores a three-star record for every level from the frontier up to
    /// <see cref="debugPlayerLevel"/> (within the catalogue) and moves the frontier there.</summary>
    internal void applyDebugLevelSkip()
    {
        if (debugPlayerLevel == 0) return;
        var player = Player.Instance;
        if (player.getLevel() >= debugPlayerLevel) return;
        int last = Math.Min(debugPlayerLevel, MapConfig.getMaxLevel());
        for (int l = player.getLevel(); l <= last; l++) player.addLevelInfo(new LevelInfo(l, 3, true));
        player.setLevel(debugPlayerLevel);
    }

    public void showAfterLoding() => SetBar(true);

    public void hideAfterLoding() => SetBar(false);

    private void SetBar(bool active)
    {
        topbgcontent?.SetActive(active);
        soundBtn?.SetActive(active);
        levelBtn?.SetActive(active);
    }

    public void show() => transform.parent?.gameObject.SetActive(true);

    public void disableGo()
    {
        foreach (var go in needDisableList) go?.SetActive(false);
    }

    public void enableGo()
    {
        foreach (var go in needDisableList) go?.SetActive(true);
    }
}
