using System.Globalization;
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>The "Level:N" bar above the board: slides down into its place 0.5 s after every board build
/// and up out of sight when the level select opens.</summary>
public sealed class LevelTitleManager : Component
{
    public const float HideRise = 57f;
    public const float moveDuration = 0.2f;
    public const float ShowDelay = 0.5f;

    public Label? levelText;
    public Vector3 showPos, hidePos;
    private Tween? running;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowLevelTitle, show);
        bus.Register(GameEvent.HideLevelTitle, hide);
        bus.Register(GameEvent.UpdateCurGameLevel, setText);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowLevelTitle, show);
        bus.RemoveListering(GameEvent.HideLevelTitle, hide);
        bus.RemoveListering(GameEvent.UpdateCurGameLevel, setText);
    }

    protected override void Start()
    {
        showPos = transform.localPosition;
        hidePos = showPos + new Vector3(0, HideRise, 0);
        transform.localPosition = hidePos;
    }

    public static string titleOf(int level) => "Level:" + level.ToString(CultureInfo.InvariantCulture);

    public void setText(object? payload)
    {
        if (payload is int level && levelText != null) levelText.text = titleOf(level);
    }

    public void show(object? _) => Invoke(nameof(playShowAnim), ShowDelay);
    public void playShowAnim() => SlideTo(showPos.Y);
    public void hide(object? _) => SlideTo(hidePos.Y);

    private void SlideTo(float y)
    {
        running?.Kill();
        running = transform.LocalMoveYTo(y, moveDuration).SetEase(Ease.OutQuart);
    }
}

/// <summary>The timer's backing panel: slides with the title, rising 84 units to hide.</summary>
public sealed class TimeMaskManager : Component
{
    public const float HideRise = 84f;
    public const float moveDuration = 0.2f;

    public Vector3 showPos, hidePos;
    private Tween? running;

    protected override void Awake()
    {
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowLevelTitle, show);
        bus.Register(GameEvent.HideLevelTitle, hide);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.ShowLevelTitle, show);
        bus.RemoveListering(GameEvent.HideLevelTitle, hide);
    }

    protected override void Start()
    {
        showPos = transform.localPosition;
        hidePos = showPos + new Vector3(0, HideRise, 0);
        transform.localPosition = hidePos;
    }

    public void show(object? _)
    {
        Log.Info("TimeMaskManager show");
        Invoke(nameof(playShowAnim), LevelTitleManager.ShowDelay);
    }

    public void playShowAnim() => SlideTo(showPos.Y);

    public void hide(object? _)
    {
        Log.Info("TimeMaskManager hide");
        SlideTo(hidePos.Y);
    }

    private void SlideTo(float y)
    {
        running?.Kill();
        running = transform.LocalMoveYTo(y, moveDuration).SetEase(Ease.OutQuart);
    }
}

/// <summary>
/// The level timer: restarts from 0 at every board build, stops when the path is found, and shows the
/// running time and the level's stored time. It is live from the moment it wakes, so the board's read of
/// the time at success always finds it.
/// </summary>
public sealed class LevelTimeManager : Component
{
    public static LevelTimeManager? inst;

    public Label? timeText, oldTimeText;
    /// <summary>The object shown while a level runs (the timer's own object when left empty).</summary>
    public GameObject? timerObject;
    public bool playing;
    public float time;

    static LevelTimeManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        var bus = EventManager.Instance;
        bus.Register(GameEvent.ShowLevelTitle, show);
        bus.Register(GameEvent.HideLevelTitle, hide);
        bus.Register(GameEvent.EndPlay, endPlay);
        bus.Register(GameEvent.StartPlay, startPlay);
        bus.Register(GameEvent.RestPlay, resetTime);
    }

    private GameObject Shown => timerObject ?? gameObject;

    public void show(object? _)
    {
        time = 0f;
        showOldTime();
        updateText();
        Shown.SetActive(true);
        playing = true;
    }

    public void hide(object? _)
    {
        Shown.SetActive(false);
        playing = false;
    }

    public void endPlay(object? _) => playing = false;
    public void startPlay(object? _) => playing = true;

    public void resetTime(object? _)
    {
        time = 0f;
        showOldTime();
        updateText();
    }

    protected override void Update() => updateTime(gameObject.Scene.Clock.deltaTime);

    internal void updateTime(float dt)
    {
        if (!Shown.activeInHierarchy || !playing) return;
        time += dt;
        updateText();
    }

    // The label changes once a second while the timer runs every frame: its characters are written when
    // the shown second changes, into a buffer the label copies, so a running timer makes no garbage.
    private double shownSecond = double.NaN;
    private readonly char[] shown = new char[6 + TimeFormatMaxChars];
    private int shownLength;

    public void updateText()
    {
        if (timeText == null) return;
        // Every negative time shows as 00:00:00; a non-negative one by its whole seconds alone.
        double second = time < 0f ? -1.0 : Math.Floor((double)time);
        if (second != shownSecond || float.IsNaN(time) || shownLength == 0)
        {
            "NOW:  ".CopyTo(shown);
            shownLength = 6 + timeFormat(time, shown.AsSpan(6));
            shownSecond = second;
        }
        timeText.SetText(shown.AsSpan(0, shownLength));
    }

    /// <summary>"BEST:" shows the stored record's time (its first pass's), or "No Record".</summary>
    public void showOldTime()
    {
        if (oldTimeText == null) return;
        var player = Player.Instance;
        var info = player.getLevelInfoByLevel(player.getCurGameLevel());
        oldTimeText.text = info != null && info.throughTime != 0f
            ? "BEST:  " + timeFormat(info.throughTime)
            : "BEST:  No Record";
    }

    public float getTime() => time;

    public void addTime(float seconds) { time += seconds; updateText(); }
    public void subTime(float seconds) { time -= seconds; updateText(); }

    /// <summary>Hours, minutes and seconds as "hh:mm:ss" (hours may take more digits); any negative
    /// time is 00:00:00.</summary>
    public static string timeFormat(float t)
    {
        Span<char> text = stackalloc char[TimeFormatMaxChars];
        return new string(text[..timeFormat(t, text)]);
    }

    /// <summary>The most characters <see cref="timeFormat(float, Span{char})"/> writes.</summary>
    public const int TimeFormatMaxChars = 19 + 1 + 19 + 1 + 19;

    /// <summary>As <see cref="timeFormat(float)"/>, written into <paramref name="into"/>; returns its length.</summary>
    public static int timeFormat(float t, Span<char> into)
    {
        double hours = Math.Floor(t / 3600.0);
        double minutes = Math.Floor(t / 60.0) % 60.0;
        double seconds = Math.Floor((double)t) % 3600.0 % 60.0;
        int n = Part(hours, into);
        into[n++] = ':';
        n += Part(minutes, into[n..]);
        into[n++] = ':';
        return n + Part(seconds, into[n..]);
    }

    private static int Part(double v, Span<char> into)
    {
        if (v <= 0) { into[0] = into[1] = '0'; return 2; }
        int n = 0;
        if (v < 10) into[n++] = '0';
        ((long)v).TryFormat(into[n..], out int digits, default, CultureInfo.InvariantCulture);
        return n + digits;
    }
}
