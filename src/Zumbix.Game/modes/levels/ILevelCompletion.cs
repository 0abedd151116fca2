using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>What a level scene's completion panel is told when a game ends; the level controller knows no more of it.</summary>
public interface ILevelCompletion
{
    /// <summary>Fills the panel and starts its story; records the result when the level was achieved.</summary>
    void SetPanel(Level level, bool completed, int score, Dictionary<TaskItem, int> collectedItems, int xp, string? screenshotPath);
}
