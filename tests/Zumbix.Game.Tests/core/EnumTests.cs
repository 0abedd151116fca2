/*
 * Pins the number behind each enumeration member, and checks that EnumUtil.Next steps through the
 * members in that order and returns from the last to the first.
 */
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Core;

public class EnumTests
{
    // Saved files and cloud records hold these numbers; a reordered enumeration corrupts them.
    [Theory]
    [InlineData(typeof(DropState), "Default CanDrag Dropped Magic12 CheckSumlets Sumlets NoSumlets CheckGameOver GameOver AITurn Boosting")]
    [InlineData(typeof(GameMode), "Classic Level Today Modern AI")]
    [InlineData(typeof(DeckPurpose), "Default LastChance Booster AI")]
    [InlineData(typeof(RowOrColumn), "Row Column")]
    [InlineData(typeof(Direction), "left up right down upLeft upRight downRight downLeft")]
    [InlineData(typeof(RotationState), "Default R90 R180 R270")]
    [InlineData(typeof(GridType), "Default Empty Shifter")]
    [InlineData(typeof(Entry), "FromBottom FromTop")]
    public void Enumeration_numbers_are_fixed(Type type, string namesInNumberOrder)
    {
        // A name's position in the text is the number it must have, so "Row Column" means Row is 0
        // and Column is 1.
        var names = namesInNumberOrder.Split(' ');
        // The loop below looks only at the listed numbers, so a member added without extending the
        // list is caught by this count.
        Assert.Equal(names.Length, Enum.GetValues(type).Length);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], Enum.GetName(type, Enum.ToObject(type, i)));
    }

    [Theory]
    [InlineData(RotationState.Default, RotationState.R90)]
    [InlineData(RotationState.R90, RotationState.R180)]
    [InlineData(RotationState.R180, RotationState.R270)]
    [InlineData(RotationState.R270, RotationState.Default)]
    public void Next_walks_the_turns_and_wraps(RotationState from, RotationState next)
    {
        Assert.Equal(next, EnumUtil.Next(from));
    }

    [Fact]
    public void Next_of_a_non_enumeration_fails_naming_the_type()
    {
        // An int argument compiles, so the refusal has to come from a check at run time.
        var e = Assert.Throws<ArgumentException>(() => EnumUtil.Next(5));
        Assert.Equal("Argumnent System.Int32 is not an Enum", e.Message);
    }
}
