namespace Tilepath.Engine;

/// <summary>The scene's audio device, moved on once per frame in wall time. Headless runs use a
/// <see cref="NullAudioDevice"/>; the window host puts its own device in place before sources play.</summary>
public sealed class AudioSystem : ISceneSystem
{
    public const int SystemOrder = 400;

    public int Order => SystemOrder;

    public IAudioDevice Device { get; set; } = new NullAudioDevice();

    public static AudioSystem Of(Scene scene) => scene.GetOrAddSystem<AudioSystem>();

    public void PostUpdate(Scene scene) => Device.Update(scene.Clock.unscaledDeltaTime);
}
