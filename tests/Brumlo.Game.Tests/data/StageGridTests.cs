/*
 * Pins the text form of a 50 by 7 integer grid, one line per row with a comma after each number,
 * by checking StageProp.encodeStr against exact text and StageProp.decodeStr on round trips,
 * surplus and faulty input.
 */
namespace Brumlo.Game.Tests.data;

public sealed class StageGridTests
{
    [Fact]
    public void AllZeroGridIsFiftyLinesOfSevenZerosEachFollowedByAComma()
    {
        Assert.Equal(string.Concat(Enumerable.Repeat("0,0,0,0,0,0,0,\n", 50)), StageProp.encodeStr(new int[50, 7]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnyGridOfNonNegativeIntegersComesBackUnchanged(int seed)
    {
        var rnd = new Random(seed);
        var grid = new int[50, 7];
        for (int r = 0; r < 50; r++)
            for (int c = 0; c < 7; c++)
                grid[r, c] = rnd.Next(4) == 0 ? rnd.Next(int.MaxValue) : rnd.Next(2);
        Assert.Equal(grid, StageProp.decodeStr(StageProp.encodeStr(grid)));
    }

    [Fact]
    public void ExtraPiecesAndLinesAreIgnored()
    {
        var text = string.Concat(Enumerable.Repeat("1,2,3,4,5,6,7,8,9\n", 52));
        var grid = StageProp.decodeStr(text);
        Assert.Equal(7, grid[49, 6]);
    }

    [Theory]
    [InlineData(49, "0,0,0,0,0,0,0,")]
    [InlineData(50, "0,0,0,0,0,0")]
    [InlineData(50, "0,0,x,0,0,0,0,")]
    public void TooLittleOrANonNumberFails(int lines, string line)
    {
        // The last line gets no newline, so 49 lines cannot pass as 50 through an empty one at the
        // end.
        var text = string.Concat(Enumerable.Repeat(line + "\n", lines - 1)) + line;
        Assert.Throws<FormatException>(() => StageProp.decodeStr(text));
    }
}
