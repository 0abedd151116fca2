/*
 * Each choice logs an analytics event and loads the next scene. Only a classic choice also writes
 * GameDifficulty, which outlives the scene change and is read on the other side.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>Chooses the mode and the classic difficulty.</summary>
public sealed class DifficultySelectionPanel : Component
{
    public void EasyGame() => StartGame(Difficulty.Easy);
    public void NormalGame() => StartGame(Difficulty.Normal);
    public void HardGame() => StartGame(Difficulty.Hard);

    public void StartGame(Difficulty difficulty)
    {
        // Written before the load because GameSaver reads the difficulty as it wakes; with no
        // instance it falls back to Normal.
        if (GameDifficulty.instance != null)
        {
            GameDifficulty.instance.difficulty = difficulty;
            GameDifficulty.instance.gameMode = GameMode.Classic;
        }
        GameContext.current.analytics.LogEvent("Classic");
        SceneManager.LoadScene("Classic");
    }

    public void StartLevelGame()
    {
        GameContext.current.analytics.LogEvent("Level");
        SceneManager.LoadScene("LevelMenu");
    }

    public void StartTodayGame()
    {
        GameContext.current.analytics.LogEvent("Today");
        SceneManager.LoadScene("TodayMenu");
    }
}
