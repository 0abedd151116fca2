/*
 * Pins the constants and formulas in Parameters: values and file names by difficulty, gold for a
 * classic score, the achievement combos and the level save names. The difficulty is cast from a
 * plain number in places, so that values outside the enumeration are covered too.
 */
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Core;

public class ParametersTests
{
    [Theory]
    [InlineData(0, 7, "/NewSavedGameEasy.gameData", "/MySavedGameEasy.gameData", "leaderBoardEasy", "screenshotEasy")]
    [InlineData(1, 8, "/NewSavedGame.gameData", "/MySavedGame.gameData", "leaderBoard", "screenshot")]
    [InlineData(2, 9, "/NewSavedGameHard.gameData", "/MySavedGameHard.gameData", "leaderBoardHard", "screenshotHard")]
    [InlineData(5, 8, "/NewSavedGame.gameData", "/MySavedGame.gameData", "leaderBoard", "screenshot")]
    public void Values_by_difficulty_answer_unknown_numbers_like_normal(int difficulty, int maxValue, string newFile, string oldFile, string board, string shot)
    {
        // The cast accepts 5 although it stands for no known difficulty, and the lookups below
        // must then answer as they do for 1, Normal.
        var d = (Difficulty)difficulty;
        Assert.Equal(maxValue, Parameters.MaxValue(d));
        Assert.Equal(newFile, Parameters.SavedGameFileNameNew(d));
        Assert.Equal(oldFile, Parameters.SavedGameFileName(d));
        Assert.Equal(board, Parameters.LeaderboardName(d));
        Assert.Equal(shot, Parameters.ScreenshotName(d));
    }

    [Theory]
    [InlineData(1, 1, 2, 3)]
    [InlineData(12, 2, 5, 8)]
    [InlineData(144, 7, 14, 22)]
    [InlineData(1000, 16, 32, 48)]
    [InlineData(10000, 40, 81, 122)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-50, 0, 0, 0)]
    public void Classic_gold_grows_as_a_power_of_the_score(int score, int easy, int normal, int hard)
    {
        // Each amount is rounded separately: a score of 144 gives 7 on Easy and 22 on Hard, so
        // Hard is not three times the rounded Easy amount. Zero and negative scores earn 0.
        Assert.Equal(easy, Parameters.CalculateClassicGold(Difficulty.Easy, score));
        Assert.Equal(normal, Parameters.CalculateClassicGold(Difficulty.Normal, score));
        Assert.Equal(hard, Parameters.CalculateClassicGold(Difficulty.Hard, score));
    }

    [Fact]
    public void Classic_gold_of_an_unknown_difficulty_is_one()
    {
        // Gold does not fall back to Normal as the names do; an unknown difficulty gives 1 here,
        // where Normal gives more than that already for a score of 12.
        Assert.Equal(1, Parameters.CalculateClassicGold((Difficulty)5, 100));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void Achievements_are_the_combos_3_to_12(int combo, bool isAchievement)
    {
        Assert.Equal(isAchievement, Parameters.achievements.Contains(combo));
        // The numbers 3 to 12 are ten combos, so one missing from the middle fails here even
        // though the four probed edges pass.
        Assert.Equal(10, Parameters.achievements.Count);
    }

    [Theory]
    [InlineData(12, "/levelSaveGame12.lgm")]
    [InlineData(20190315, "/levelSaveGame20190315.lgm")]
    public void Level_save_names_carry_the_level_number(int level, string name)
    {
        Assert.Equal(name, Parameters.LevelSaveGameFileName(level));
    }
}
