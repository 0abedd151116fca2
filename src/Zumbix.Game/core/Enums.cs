namespace Zumbix.Game.Core;

// The numbers are stored in save files and cloud records: never renumber or reorder.

/// <summary>The kind of a piece on the board or in a deck.</summary>
public enum PieceColor
{
    Red = 0, Green = 1, Blue = 2, Orange = 3, Purple = 4, Bomb = 5, Magic12 = 6, Magicked = 7,
    RowCleaner = 8, ColCleaner = 9, Shuffle = 10,
}

/// <summary>The kind asked for when a deck piece is made.</summary>
public enum DeckPieceType
{
    Red = 0, Green = 1, Blue = 2, Orange = 3, Purple = 4, Bomb = 5, Magic12 = 6, Magicked = 7,
    Unknown = 8, Toggling = 9, RowCleaner = 10, ColCleaner = 11, Shuffle = 12,
}

/// <summary>Turn state of a game controller.</summary>
public enum DropState
{
    Default = 0, CanDrag = 1, Dropped = 2, Magic12 = 3, CheckSumlets = 4, Sumlets = 5, NoSumlets = 6,
    CheckGameOver = 7, GameOver = 8, AITurn = 9, Boosting = 10,
}

/// <summary>The way of play.</summary>
public enum GameMode { Classic = 0, Level = 1, Today = 2, Modern = 3, AI = 4 }

/// <summary>Classic difficulty.</summary>
public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>Booster kinds, also the price-list and stock keys.</summary>
public enum Booster
{
    Bomb = 0, Magic = 1, RowCleaner = 2, ColCleaner = 3, Shuffle = 4, Rotation = 5, ExtraMove = 6,
    SecondChance = 7,
}

/// <summary>Level task kinds; Default means "no task item".</summary>
public enum TaskItem { Blue = 0, Orange = 1, Purple = 2, Combo2 = 3, Combo3 = 4, Combo4 = 5, Combo5 = 6, Default = 7 }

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
