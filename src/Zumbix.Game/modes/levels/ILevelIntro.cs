namespace Zumbix.Game.Modes;

/// <summary>What a level intro panel is told by whoever opens it for a level number (the completion panel's next button).</summary>
public interface ILevelIntro
{
    /// <summary>Fetches the adventure level and shows it.</summary>
    void SetPanel(int levelNumber);
}
