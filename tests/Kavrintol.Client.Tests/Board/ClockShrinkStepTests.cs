using Kavrintol.Client.BoardScreen;

namespace Kavrintol.Client.Tests.BoardScreen;

/// <summary>The last seconds' shrink of a clock's number goes in a few steps a second (each one a new picture),
/// from whole to 0.7.</summary>
public sealed class ClockShrinkStepTests
{
    [Theory]
    [InlineData(9f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void A_second_of_the_shrink_shows_a_few_steps_from_whole_to_its_smallest(float second)
    {
        var seen = new SortedSet<float>();
        for (int i = 0; i < 960; i++)
            seen.Add(PlayingUIController.ShrinkOfLastSeconds(second + 1f - i / 960f).X);
        Assert.InRange(seen.Count, 2, PlayingUIController.ShrinkSteps + 1);
        Assert.Equal(1f, seen.Max);
        Assert.Equal(0.7f, seen.Min, 4);
    }
}
