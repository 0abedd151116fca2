using Zumbix.Game.Shell;
using Zumbix.Game.Social;

namespace Zumbix.Game.Tests.Social;

public sealed class PlayerCultureTests
{
    [Theory]
    [InlineData(Language.English, "March 3, 2025")]
    [InlineData(Language.French, "3 mars 2025")]
    [InlineData(Language.German, "3. März 2025")]
    [InlineData(Language.Russian, "3 марта 2025\u202Fг.")]
    [InlineData(Language.Turkish, "3 Mart 2025")]
    [InlineData(Language.Arabic, "3 مارس 2025")]
    public void A_badge_date_is_written_as_the_language_writes_a_day_without_its_weekday(Language language, string expected)
    {
        // late in the day in UTC is the next day east of it: the player's zone decides the day
        var when = new DateTimeOffset(2025, 3, 2, 23, 30, 0, TimeSpan.Zero);
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2");
        Assert.Equal(expected, PlayerCulture.Date(when, PlayerCulture.Of(language), zone));
    }
}
