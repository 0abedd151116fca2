using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>The classic dashboard: the score and the best score, each a rolling label.</summary>
public sealed class DashboardClassic : Component
{
    public ScorePanel? scorePanel, bestPanel;

    private ScorePanel? Of(ScoreType t) => t == ScoreType.Regular ? scorePanel : bestPanel;

    public void InitScore(ScoreType type, int score) => Of(type)?.Init(score);
    public void UpdateScore(ScoreType type, int score) => Of(type)?.UpdateValue(score);
}
