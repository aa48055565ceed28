/*
 * Holds the shipped off-road level file to its design and checks that the parser refuses broken
 * files with a message saying where the trouble is. The refusal cases each change one piece of a
 * small valid document, so the message can only come from that change.
 */
using Busline.Content.Levels;

namespace Busline.Content.Tests.Offroad;

public class OffroadLevelsTests
{
    [Fact]
    public void The_shipped_levels_are_five_long_routes_ending_in_two_bays_and_three_stops()
    {
        var set = OffroadLevelSet.Load();
        Assert.Equal(5, set.Levels.Count);
        Assert.Equal(new[] { true, true, false, false, false }, set.Levels.Select(l => l.EndsParked));
        Assert.Equal(new[] { false, false, true, true, true }, set.Levels.Select(l => l.Bus != null));
        Assert.All(set.Levels, l => Assert.True(OffroadLevelSet.Length(l.Points1) + OffroadLevelSet.Length(l.Points2) >= 800));
        // Distinct pick-ups: no two levels may share one.
        Assert.Equal(set.Levels.Count, set.Levels.Select(l => l.Pick).Distinct().Count());
    }

    /// <summary>
    /// The route is 400 + 100 + 300 = 800 m, exactly the minimum, so pulling the last point in from
    /// 300 to 100 gives the 600 m case.
    /// </summary>
    private const string Good = """
        river: { base: 0, bends: [[10, 50, 0]] }
        levels:
          - start: { at: [0, 0], heading: 0 }
            stage1: [[0, 0], [0, 400]]
            stage2: [[0, 400], [0, 500], [300, 500]]
            end: drop
        """;

    [Theory]
    [InlineData("end: drop", "end: garage", "level 0: end is \"parking\" or \"drop\", not \"garage\"")]
    [InlineData("[300, 500]]", "[300, 500]]\n    colour: red", "Off-road levels, line 6: Property 'colour'")]
    [InlineData("[[0, 400], [0, 500], [300, 500]]", "[[0, 410], [0, 500], [300, 500]]", "level 0: stage2 must begin at the pick-up")]
    [InlineData("[300, 500]]", "[100, 500]]", "level 0: the route is 600 m, shorter than 800 m")]
    [InlineData("[[0, 0], [0, 400]]", "[[0, 0], [0, 400], [900, 0]]", "level 0 stage1: [900, 0] is not a point inside the valley")]
    [InlineData("[[10, 50, 0]]", "[[10, 0, 0]]", "river: a bend takes")]
    public void A_broken_level_file_is_refused_with_the_place_named(string from, string to, string message)
    {
        // The unchanged text must parse first. If a search string matched nothing, Replace would
        // return this valid text and the Throws below would fail.
        Assert.Null(Record.Exception(() => OffroadLevelSet.Parse(Good)));
        var e = Assert.Throws<InvalidDataException>(() => OffroadLevelSet.Parse(Good.Replace(from, to)));
        Assert.Contains(message, e.Message);
    }
}
