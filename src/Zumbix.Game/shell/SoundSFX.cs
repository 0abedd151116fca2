namespace Zumbix.Game.Shell;

/// <summary>The sound effects that can be requested; the number is the request.</summary>
public enum SoundSFX
{
    Sumlet = 0, Combo = 1, Drop = 2, Invalid = 3, MoveIncrease = 4, Win = 5, Lose = 6, Draw = 7,
    Score = 8, Explosion = 9, StarAchieved = 10, TaskItemCollected = 11, MagicHappened = 12,
    ChargeCoin = 13, TaskCompleted = 14, TaskFailed = 15, Shuffle = 16, RowClean = 17, ColClean = 18,
    LevelFailed = 19, LevelCompleted = 20, GameOver = 21, LineSweep = 22, CascadeStep = 23, NewBest = 24,
}
