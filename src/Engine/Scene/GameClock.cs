namespace Tilepath.Engine;

/// <summary>
/// Game time. Each frame the host calls <see cref="Advance"/> with the wall time since the last frame;
/// in fixed-step mode that value is ignored and every frame lasts exactly <see cref="FixedStep"/>, so a
/// run is the same on every machine. While the host holds the game (<see cref="paused"/>) game time
/// stands and unscaled time runs on.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 1f / 120f;

    /// <summary>Longest frame the game is told about; a stall longer than this is cut short.</summary>
    public const float MaxFrame = 0.1f;

    public bool fixedStepMode;
    public float timeScale = 1f;

    /// <summary>Set by the host while another screen covers the game, as a phone pauses a game beneath a
    /// full-screen advert: frames still run (the covering screen is drawn in them), but the game's own
    /// time does not move. Apart from <see cref="timeScale"/>, which is the game's.</summary>
    public bool paused;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    // Kept in double: a float sum of frame times drifts by whole frames within an hour of play.
    private double timeSum, unscaledSum;

    /// <summary>Scaled seconds since start.</summary>
    public float time => (float)timeSum;
    public float unscaledTime => (float)unscaledSum;
    public double timeAsDouble => timeSum;
    public double unscaledTimeAsDouble => unscaledSum;
    public long frameCount { get; private set; }

    /// <summary>The frame rate the host aims at (the game sets 120).</summary>
    public int targetFrameRate = 120;

    public void Advance(float wallSeconds)
    {
        float dt = fixedStepMode ? FixedStep : Math.Clamp(wallSeconds, 0f, MaxFrame);
        if (float.IsNaN(dt)) dt = 0f;
        unscaledDeltaTime = dt;
        deltaTime = paused ? 0f : dt * Math.Max(0f, timeScale);
        timeSum += deltaTime;
        unscaledSum += dt;
        frameCount++;
    }
}
