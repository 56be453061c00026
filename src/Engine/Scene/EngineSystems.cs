namespace Tilepath.Engine;

/// <summary>
/// The engine layer's frame systems: tweens, skeleton animation, 2D physics and audio, in that order after
/// the components' updates. <see cref="Runtime.Reset"/> installs them in every fresh scene; a scene made by
/// hand gets each one on first use, or all at once through <see cref="Install"/>.
/// </summary>
public static class EngineSystems
{
    public static void Install(Scene scene, IAudioDevice? audioDevice = null)
    {
        TweenSystem.Of(scene);
        AnimationSystem.Of(scene);
        PhysicsSystem2D.Of(scene);
        var audio = AudioSystem.Of(scene);
        if (audioDevice != null) audio.Device = audioDevice;
    }
}
