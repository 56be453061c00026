namespace Tilepath;

/// <summary>Board size of a level.</summary>
public enum GameType
{
    /// <summary>4 x 4 board.</summary>
    Four = 0,
    /// <summary>5 x 5 board.</summary>
    Five = 1,
}

/// <summary>Art and sound plan. Every start sets the profile to <see cref="Tolvenstrix"/>.</summary>
public enum GamePlan
{
    Non = 0,
    Tolvenstrix = 1,
    Brisvaltern = 2,
}

/// <summary>Last first-day play-time milestone reached: One 10 min, Two 15, Three 20, Four 30, Five 40,
/// Six 50. Seven is never reached.</summary>
public enum FirstDayPlayTotalTimeStatus
{
    Non = 0,
    One = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
    Seven = 7,
}
