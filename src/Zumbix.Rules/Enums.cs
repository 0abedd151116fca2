namespace Zumbix.Rules;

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

/// <summary>Classic difficulty.</summary>
public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>Booster kinds, also the price-list and stock keys.</summary>
public enum Booster
{
    Bomb = 0, Magic = 1, RowCleaner = 2, ColCleaner = 3, Shuffle = 4, Rotation = 5, ExtraMove = 6,
    SecondChance = 7, Hint = 8,
}

/// <summary>Level task kinds; Default means "no task item".</summary>
public enum TaskItem { Blue = 0, Orange = 1, Purple = 2, Combo2 = 3, Combo3 = 4, Combo4 = 5, Combo5 = 6, Default = 7 }
