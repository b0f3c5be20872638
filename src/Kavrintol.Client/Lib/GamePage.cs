namespace Kavrintol.Client.Lib;

/// <summary>A page of the main-menu screen.</summary>
public enum GamePage
{
    General = 0,
    MainMenu = 1,
    JoinRoom = 2,
    GameBoard = 3,
}

/// <summary>A layout chosen by the player instead of the one the screen size gives.</summary>
public enum ForcedLayout
{
    None = 0,
    Phone = 1,
    Tablet = 2,
}
