using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The player profile: the frontier (highest unlocked level), the level in play, the records of passed
/// levels, the sound switch, the plan values and the first-day statistics. Created on first use; its
/// creation reads the save file and runs the start-up steps. Every change of a saved field is saved at once.
/// </summary>
public sealed class Player
{
    /// <summary>The frontier, 1-based. A value read from a save made with a larger catalogue may lie beyond
    /// this one: it is kept (and saved) as it is, and play reads it capped through <see cref="getLevel"/>.</summary>
    public int level = 1;
    /// <summary>The level in play; not saved, every run starts at the frontier.</summary>
    public int curGameLevel = 1;
    /// <summary>One record per passed level, in the order first passed.</summary>
    public List<LevelInfo> levelInfoList = new();
    /// <summary>The sound switch.</summary>
    public bool volume = true;

    private static Player? instance;

    public int debugLevel = 50;
    public ADPlan adPlan;
    public GamePlan gamePlan;
    public TimeInfo? firstLoginTimeInfo;
    public int secondLogin;
    public int firstDayPlayTotalTime;
    public FirstDayPlayTotalTimeStatus firstDayPlayTotalTimeStatus;
    /// <summary>Kept in the save file unchanged; the IQ total comes from <see cref="getIQScore"/>.</summary>
    public float IQScore;
    public int tmpMinute;

    /// <summary>Whole-minute thresholds of the play-time milestones One to Six.</summary>
    private static readonly int[] MilestoneMinutes = { 10, 15, 20, 30, 40, 50 };
    private static readonly string[] MilestoneSuffix = { "_10", "_15", "_20", "_30", "_40", "_50" };

    static Player() => Runtime.OnReset(() => instance = null);

    public static Player Instance
    {
        get
        {
            if (instance != null) return instance;
            var p = new Player();
            // Published before loading: the start-up steps reach the profile through Instance again.
            instance = p;
            try
            {
                SaveManager.load();
                p.init();
            }
            catch
            {
                instance = null;
                throw;
            }
            return p;
        }
    }

    /// <summary>Whether a profile exists yet (without creating one).</summary>
    public static bool HasInstance => instance != null;

    private void init()
    {
        gamePlan = GamePlan.Tolvenstrix;
        SaveManager.save();

        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.AddLevel, addLevel);
        bus.RemoveListering(GameEvent.UpdateLevelInfo, success);

        randomADPlan();
        saveFirstTimeInfo();

        bus.Register(GameEvent.AddLevel, addLevel);
        bus.Register(GameEvent.UpdateLevelInfo, success);

        // The frontier already has a record (passed, or unlocked by the debug skip): move on by one.
        if (hasLevelInfoByLevel(level)) addLevel(1);

        setCurGameLevel(level);
    }

    // ---- frontier and current level ---------------------------------------------------------------

    public int getLevel() => Math.Min(level, MapConfig.getMaxLevel());

    /// <summary>Sets the frontier (debug level skip): within 1 .. catalogue size; saved.</summary>
    public void setLevel(object? obj)
    {
        if (!TryInt(obj, nameof(setLevel), out var v)) return;
        level = Math.Clamp(v, 1, MapConfig.getMaxLevel());
        SaveManager.save();
    }

    /// <summary>The <see cref="GameEvent.AddLevel"/> listener: the frontier moves on by the payload,
    /// capped at the catalogue size (a frontier already beyond it stays where it is); saved.</summary>
    public void addLevel(object? obj)
    {
        if (!TryInt(obj, nameof(addLevel), out var v)) return;
        long next = (long)level + v;
        level = (int)Math.Clamp(next, 1, Math.Max(MapConfig.getMaxLevel(), level));
        SaveManager.save();
    }

    public int getCurGameLevel()
    {
        if (curGameLevel == 0) curGameLevel = level;
        return curGameLevel;
    }

    /// <summary>The level in play, limited to 1 .. frontier (within the catalogue); raises
    /// <see cref="GameEvent.UpdateCurGameLevel"/> with it. Not saved.</summary>
    public void setCurGameLevel(int v)
    {
        curGameLevel = Math.Max(Math.Min(v, getLevel()), 1);
        EventManager.Instance.TriggerEvent(GameEvent.UpdateCurGameLevel, curGameLevel);
    }

    public void initLevel(int v) => level = v == 0 ? 1 : v;
    public void initLevelInfoList(List<LevelInfo> list) => levelInfoList = list;
    public void initVolume(bool v) => volume = v;

    // ---- level records ----------------------------------------------------------------------------

    /// <summary>The stored record of level <paramref name="v"/>; for the frontier without one, a new
    /// unsaved record with 0 stars; otherwise null.</summary>
    public LevelInfo? getLevelInfoByLevel(int v)
    {
        foreach (var info in levelInfoList)
            if (info.level == v) return info;
        return v == getLevel() ? new LevelInfo(v, 0) : null;
    }

    public bool hasLevelInfoByLevel(int v)
    {
        foreach (var info in levelInfoList)
            if (info.level == v) return true;
        return false;
    }

    public int getBestPassLevelStarAmountByLevel(int v)
    {
        foreach (var info in levelInfoList)
            if (info.level == v) return info.star;
        return 0;
    }

    public List<LevelInfo> getLevelInfoList() => levelInfoList;

    /// <summary>Stores a passed level: a known level only takes a higher star count (its first time
    /// stays); a new one is appended. Saved in both cases.</summary>
    public void addLevelInfo(LevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.star = Math.Clamp(info.star, 0, 3);
        LevelInfo? stored = null;
        foreach (var r in levelInfoList)
            if (r.level == info.level) { stored = r; break; }
        if (stored != null) stored.star = Math.Max(stored.star, info.star);
        else levelInfoList.Add(info);
        SaveManager.save();
    }

    /// <summary>The <see cref="GameEvent.UpdateLevelInfo"/> listener.</summary>
    public void success(object? obj)
    {
        if (obj is LevelInfo info) addLevelInfo(info);
        else Log.Warning($"{nameof(success)}: expected a LevelInfo, got {obj?.GetType().Name ?? "nothing"}");
    }

    /// <summary>The IQ total over all records: each map's star score times the record's stars, plus the
    /// map's three-star bonus wherever the table gives one. Maps without an IQ entry count nothing, and
    /// neither do records beyond the catalogue.</summary>
    public float getIQScore() => (float)getIQTotal();

    /// <summary>The IQ total, summed in decimal: the table's scores are tenths, which single precision
    /// cannot hold, and 81 three-star levels of 0.1 a star and 0.1 bonus must make 32.4, not 32.39999.</summary>
    public decimal getIQTotal()
    {
        decimal total = 0m;
        int max = MapConfig.getMaxLevel();
        foreach (var r in levelInfoList)
        {
            if (r.level > max) continue;
            var map = MapConfig.getMapInfoByLevel(r.level);
            var iq = IQConfig.getIQInfoByMapRes(map.name);
            if (iq == null) continue;
            total += IQConfig.Exact(iq.starScore) * r.star;
            if (iq.extraScore != 0f) total += IQConfig.Exact(iq.extraScore);
        }
        return total;
    }

    // ---- sound switch -----------------------------------------------------------------------------

    public bool getVolume() => volume;

    /// <summary>Saves, raises <see cref="GameEvent.UpdateVolume"/>, then resumes or pauses the music.</summary>
    public void setVolume(bool v)
    {
        volume = v;
        SaveManager.save();
        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.UpdateVolume, v);
        if (v) bus.TriggerEvent(GameEvent.MusicUnpause, true);
        else bus.TriggerEvent(GameEvent.MusicPause, false);
    }

    // ---- plans and first start --------------------------------------------------------------------

    public void randomADPlan()
    {
        if (adPlan != ADPlan.Non) return;
        adPlan = ADConfig.randomADTestPlan();
        Log.Info("randomADPlan ==========" + adPlan);
        SaveManager.save();
    }

    public void randomGamePlan()
    {
        gamePlan = GamePlan.Tolvenstrix;
        SaveManager.save();
    }

    public void saveFirstTimeInfo()
    {
        if (firstLoginTimeInfo != null) return;
        firstLoginTimeInfo = TimeManager.getFirstLoginTimeData();
        SaveManager.save();
    }

    public void initFirstTimeInfo(int year, int month, int day, int hour, int minute, int second)
    {
        if (firstLoginTimeInfo == null) firstLoginTimeInfo = new TimeInfo(year, month, day, hour, minute, second);
        else firstLoginTimeInfo.init(year, month, day, hour, minute, second);
    }

    // ---- first-day play time and second-day login -------------------------------------------------

    /// <summary>Still the first day: the same calendar date as the first start, or fewer than 24 whole
    /// hours after it. A clock that reads earlier than the first start is not the first day.</summary>
    public bool isFirstDay()
    {
        if (firstLoginTimeInfo is not { IsValid: true } first) return false;
        var now = LocalClock.Now;
        var start = first.ToDateTime();
        if (now < start) return false;
        if (now.Date == start.Date) return true;
        return TimeManager.dTimeToHour(TimeManager.getDTime(first)) < 24;
    }

    public void addFirstDayPlayTotalTime(int v)
    {
        if (!isFirstDay()) return;
        // A total near the largest int (a hand-edited save) stays there rather than turning negative.
        firstDayPlayTotalTime = (int)Math.Clamp((long)firstDayPlayTotalTime + v, 0, int.MaxValue);
        checkFirstDayPlayTotalTime();
        // Every 5 s of play: written in the background (a milestone reached is saved directly first).
        SaveManager.saveInBackground();
    }

    /// <summary>The milestone ladder: at most one step per call, saved before it is reported.</summary>
    public void checkFirstDayPlayTotalTime()
    {
        if (firstDayPlayTotalTimeStatus >= FirstDayPlayTotalTimeStatus.Six) return;
        int m = firstDayPlayTotalTime / 60;
        tmpMinute = m;
        int next = (int)firstDayPlayTotalTimeStatus + 1;
        if (m < MilestoneMinutes[next - 1]) return;
        firstDayPlayTotalTimeStatus = (FirstDayPlayTotalTimeStatus)next;
        SaveManager.save();
        if (next == 1) Log.Info("首日游玩时间大于10分钟");
        BuriedPointManager.OnEvent(BuriedPointConfig.firstDayPlayTotalTime + MilestoneSuffix[next - 1], "", "");
    }

    public int firstDayPlayTotalTimeToMinute()
    {
        tmpMinute = firstDayPlayTotalTime / 60;
        return tmpMinute;
    }

    public void setFirstDayPlayTotalTimeStatus(FirstDayPlayTotalTimeStatus v)
    {
        firstDayPlayTotalTimeStatus = v;
        SaveManager.save();
    }

    /// <summary>Records, once per profile, a start on the calendar day after the first start.</summary>
    public void checkSecondLogin()
    {
        if (secondLogin != 0 || firstLoginTimeInfo == null) return;
        if (!TimeManager.isSecondDayLogin(firstLoginTimeInfo)) return;
        Log.Info("是次日登录");
        secondLogin = 1;
        SaveManager.save();
        BuriedPointManager.OnEvent(BuriedPointConfig.secondDayLogin, "", "");
    }

    public void setSecondLogined()
    {
        secondLogin = 1;
        SaveManager.save();
    }

    private static bool TryInt(object? obj, string who, out int v)
    {
        switch (obj)
        {
            case int i: v = i; return true;
            case long l: v = (int)Math.Clamp(l, int.MinValue, int.MaxValue); return true;
            case short s: v = s; return true;
            default:
                v = 0;
                Log.Warning($"{who}: expected a level number, got {obj?.GetType().Name ?? "nothing"}");
                return false;
        }
    }
}
