namespace Zumbix.Game.Core;

// The numbers are stored in save files and cloud records: never renumber or reorder. The piece kinds,
// difficulties, boosters and task items belong to the rules and live in Zumbix.Rules.

/// <summary>Turn state of a game controller.</summary>
public enum DropState
{
    Default = 0, CanDrag = 1, Dropped = 2, Magic12 = 3, CheckSumlets = 4, Sumlets = 5, NoSumlets = 6,
    CheckGameOver = 7, GameOver = 8, AITurn = 9, Boosting = 10,
}

/// <summary>The way of play.</summary>
public enum GameMode { Classic = 0, Level = 1, Today = 2, Modern = 3, AI = 4 }

/// <summary>What a deck controller's slots are for.</summary>
public enum DeckPurpose { Default = 0, LastChance = 1, Booster = 2, AI = 3 }

/// <summary>Axis of a board line.</summary>
public enum RowOrColumn { Row = 0, Column = 1 }

/// <summary>Neighbour steps on the board.</summary>
public enum Direction { left = 0, up = 1, right = 2, down = 3, upLeft = 4, upRight = 5, downRight = 6, downLeft = 7 }

/// <summary>Quarter turn of a deck.</summary>
public enum RotationState { Default = 0, R90 = 1, R180 = 2, R270 = 3 }

/// <summary>Kind of a board cell.</summary>
public enum GridType { Default = 0, Empty = 1, Shifter = 2 }

/// <summary>Side from which a deck slides in.</summary>
public enum Entry { FromBottom = 0, FromTop = 1 }
