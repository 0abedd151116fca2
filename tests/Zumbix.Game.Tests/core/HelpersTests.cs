/*
 * Checks the Helpers functions for dates, versions, e-mail addresses, board neighbours and time
 * stamps, mostly with tables of input and expected result. The tests are independent of each
 * other. Only the time stamp test sets up a game, and it replaces the clock in Helpers.utcNow to
 * get a fixed answer.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Core;

public class HelpersTests
{
    [Theory]
    [InlineData(2018, 10, 1, 20181001, "2018.10.01", "2018/10/01")]
    [InlineData(2019, 12, 5, 20191205, "2019.12.05", "2019/12/05")]
    [InlineData(2020, 3, 15, 20200315, "2020.03.15", "2020/03/15")]
    public void Day_values_pad_month_and_day(int y, int m, int d, int value, string dot, string slash)
    {
        // One minute before midnight shows that the time of day does not push the result into the
        // next day.
        var date = new DateTime(y, m, d, 23, 59, 0);
        Assert.Equal(value, Helpers.DayValue(date));
        Assert.Equal(dot, Helpers.DayValueStringDot(date));
        Assert.Equal(slash, Helpers.DayValueStringSlash(date));
    }

    [Theory]
    [InlineData("2019-03-15", "2018-01-02", 14)]
    [InlineData("2018-01-02", "2019-03-15", 14)]
    [InlineData("2020-01-31", "2020-02-01", 1)]
    [InlineData("2020-05-01", "2020-05-30", 0)]
    public void Month_difference_ignores_days_and_order(string a, string b, int months)
    {
        // Only year and month count: March 2019 and January 2018 are 12 + 2 = 14 months apart in
        // either order, and 31 January to 1 February is already 1.
        Assert.Equal(months, Helpers.MonthDiff(DateTime.Parse(a, CultureInfo.InvariantCulture), DateTime.Parse(b, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The major part counts 100, the minor 1 and the third 0.01, so "2.1.5" is 200 + 1 + 0.05 =
    /// 201.05. A fourth part is ignored, and unreadable, empty or null text gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.2", 102)]
    [InlineData("1.2.3", 102.03)]
    [InlineData("2.10", 210)]
    [InlineData("2.1.5", 201.05)]
    [InlineData("2.1.5.9", 201.05)]
    [InlineData("3", 300)]
    [InlineData("x.y", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Version_text_reads_as_a_number(string? version, double expected)
    {
        Assert.Equal(expected, Helpers.VersionStringToDouble(version), 6);
    }

    /// <summary>
    /// One trailing dot is accepted, while a capital on either side of the at sign, a domain
    /// without a dot, or a digit in the last label is refused.
    /// </summary>
    [Theory]
    [InlineData("player.one@mail.example.org", true)]
    [InlineData("a+b@x.io", true)]
    [InlineData("player.one@mail.example.org.", true)]
    [InlineData("Player.one@mail.example.org", false)]
    [InlineData("player.one@mail.Example.org", false)]
    [InlineData("player@localhost", false)]
    [InlineData("player@mail.example.o1", false)]
    [InlineData("no-at-sign.example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_check_wants_lower_case_and_a_dotted_domain(string? address, bool valid)
    {
        Assert.Equal(valid, Helpers.IsValidEmail(address));
    }

    [Fact]
    public void Email_check_of_a_crafted_address_returns_quickly()
    {
        // Domain labels may hold dots and repeat, so a backtracking matcher tries every split of this domain.
        string crafted = "a@" + string.Concat(Enumerable.Repeat("a.", 5000)) + "1";
        var watch = Stopwatch.StartNew();
        // The final "1" makes the address invalid, so a matcher can refuse it only after it has
        // ruled out each way of reading the domain.
        Assert.False(Helpers.IsValidEmail(crafted));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
    }

    [Theory]
    [InlineData(0, 7, Direction.upLeft, -1, -1)]
    [InlineData(3, 3, Direction.downRight, 4, 2)]
    [InlineData(3, 3, Direction.left, 2, 3)]
    [InlineData(3, 3, Direction.up, 3, 4)]
    [InlineData(3, 3, Direction.right, 4, 3)]
    [InlineData(3, 3, Direction.down, 3, 2)]
    [InlineData(3, 3, Direction.upRight, 4, 4)]
    [InlineData(3, 3, Direction.downLeft, 2, 2)]
    [InlineData(7, 0, Direction.right, -1, -1)]
    [InlineData(7, 0, Direction.down, -1, -1)]
    [InlineData(3, 3, (Direction)9, -1, -1)]
    public void Neighbour_steps_stay_on_the_board(int x, int y, Direction d, int ex, int ey)
    {
        // The last argument is the board size, so x and y run from 0 to 7, and up means a larger
        // y. A negative ex in the table stands for a null result, which a step off the board or an
        // undefined direction gives.
        var n = Helpers.NextGridXY(x, y, d, 8);
        if (ex < 0) Assert.Null(n);
        else Assert.Equal(new XY(ex, ey), n);
    }

    [Fact]
    public void Time_stamps_count_milliseconds_since_1970_utc()
    {
        using var game = new Zumbix.Engine.HeadlessHost();
        Helpers.utcNow = () => new DateTime(2020, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        // 1 January 2020 UTC begins 1577836800 seconds after 1970, and the 1.5 seconds on the
        // clock add 1500 milliseconds.
        Assert.Equal(1577836801500L, Helpers.CurrentTimeInMilliSeconds());
    }
}
