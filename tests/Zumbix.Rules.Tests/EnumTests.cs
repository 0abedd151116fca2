/*
 * Pins the number and name of each member of five enumerations, where a name's place in the row's
 * list, counted from 0, is its expected number.
 */
namespace Zumbix.Rules.Tests;

public class EnumTests
{
    // Saved files and cloud records hold these numbers; a reordered enumeration corrupts them.
    [Theory]
    [InlineData(typeof(PieceColor), "Red Green Blue Orange Purple Bomb Magic12 Magicked RowCleaner ColCleaner Shuffle")]
    [InlineData(typeof(DeckPieceType), "Red Green Blue Orange Purple Bomb Magic12 Magicked Unknown Toggling RowCleaner ColCleaner Shuffle")]
    [InlineData(typeof(Difficulty), "Easy Normal Hard")]
    [InlineData(typeof(Booster), "Bomb Magic RowCleaner ColCleaner Shuffle Rotation ExtraMove SecondChance Hint")]
    [InlineData(typeof(TaskItem), "Blue Orange Purple Combo2 Combo3 Combo4 Combo5 Default")]
    public void Enumeration_numbers_are_fixed(Type type, string namesInNumberOrder)
    {
        var names = namesInNumberOrder.Split(' ');
        // The count catches a member added at the end, which the loop below would not reach. A gap
        // in the numbers fails in the loop, since GetName returns null there.
        Assert.Equal(names.Length, Enum.GetValues(type).Length);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], Enum.GetName(type, Enum.ToObject(type, i)));
    }
}
