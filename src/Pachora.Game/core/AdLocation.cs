/*
 * Tells ad placements apart by explicit numbers, so reordering them changes no value.
 */
namespace Pachora.Game.Core;

public enum AdLocation : int
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}
