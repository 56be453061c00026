using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// PLACEHOLDER until the real screens land: minimal loading-screen and game-canvas templates so the game
/// boots and runs its start-up timeline. The screens replace these templates in <see cref="GameEntry"/>.
/// </summary>
internal static class PlaceholderScreens
{
    public static Prefab Loading(DeviceClass device) =>
        new("Loading" + device, (scene, parent) =>
        {
            var go = scene.CreateObject("Loading" + device, parent);
            go.AddComponent<PlaceholderLoadingUI>();
            return go;
        });

    public static Prefab GameCanvas(DeviceClass device) =>
        new("Game" + device + "Canvas", (scene, parent) =>
        {
            var go = scene.CreateObject("Game" + device + "Canvas", parent);
            // Inactive while it is put together, so MainScene wakes with its fields set.
            go.SetActive(false);
            var main = go.AddComponent<MainScene>();
            main.topbgcontent = scene.CreateObject("topbgcontent", go.transform);
            main.soundBtn = scene.CreateObject("soundBtn", go.transform);
            main.levelBtn = scene.CreateObject("levelBtn", go.transform);
            go.SetActive(true);
            return go;
        });
}

/// <summary>
/// PLACEHOLDER loading screen: creates the game canvas before its first frame, releases the other plan's
/// templates at 2.0 s and, at 3.7 s, shows the top bar and removes itself.
/// </summary>
internal sealed class PlaceholderLoadingUI : Component
{
    public const float UnloadAt = 2.0f;
    public const float EndAt = 3.7f;

    private bool unloadPrefabed;

    protected override void Start()
    {
        AutoSafeRect.inst?.createGame();
        Invoke(nameof(unloadOtherPlan), UnloadAt);
        Invoke(nameof(finish), EndAt);
    }

    private void unloadOtherPlan()
    {
        if (unloadPrefabed) return;
        unloadPrefabed = true;
        AutoSafeRect.inst?.unloadPrefab();
    }

    private void finish()
    {
        MainScene.inst?.showAfterLoding();
        gameObject.SetActive(false);
        gameObject.Scene.Destroy(gameObject);
    }
}
