namespace Zumbix.Game.Modes;

/// <summary>Which game a level scene plays: where its level comes from and how the game is labelled.</summary>
public enum TheGame { LevelGame = 0, TodayGame = 1 }

/// <summary>Where a task panel stands; it decides what a task item's count shows.</summary>
public enum TaskLocation { IntroPanel = 0, GamePanel = 1, CompletionPanel = 2 }
