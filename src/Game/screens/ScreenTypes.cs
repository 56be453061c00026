namespace Tilepath;

/// <summary>The screen the drawer is shown for.</summary>
public enum ShowChoutiType
{
    Non = 0,
    GameUI = 1,
    SuccessUI = 2,
    LevelUI = 3,
}

/// <summary>The screen the drawer is hidden from.</summary>
public enum HideChoutiType
{
    Non = 0,
    GameUI = 1,
    SuccessUI = 2,
    LevelUI = 3,
}

/// <summary>The axis a pager scrolls along.</summary>
public enum ScrollType
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>The side a bottom button slides out to.</summary>
public enum BottomBtnMoveType
{
    Left = 0,
    Right = 1,
}
