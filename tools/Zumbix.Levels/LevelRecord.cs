using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>A level as the store keeps it: the rules' part and the message shown before it is played.</summary>
/// <param name="info">Localization key of the message; null shows none.</param>
/// <param name="piece">The picture beside the message.</param>
public sealed record LevelRecord(LevelDefinition definition, string? info = null, string? piece = null);
