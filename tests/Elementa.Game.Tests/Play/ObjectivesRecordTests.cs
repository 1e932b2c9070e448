/*
 * Checks the counting of a level's goals and the results line of its statistics, on bare record
 * objects with no host or board. The objective tests put a goal in Qtde, raise QtdeCompleted
 * directly or through the Count methods, and then ask Completed or read the counters back. Two of
 * them reach the counters by field name through reflection, so renaming a field of BoardObjectives
 * shows up as a failed test and not as a compile error.
 */
namespace Elementa.Game.Tests.Play;

public class ObjectivesRecordTests
{
    [Fact]
    public void A_level_without_objectives_is_complete()
    {
        Assert.True(new BoardObjectives().Completed());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 5, true)] // counters keep counting past the goal
    public void Completed_compares_progress_with_the_goal(int qtde, int done, bool expected)
    {
        var o = new BoardObjective { Qtde = qtde, QtdeCompleted = done };
        Assert.Equal(expected, o.Completed());
    }

    [Fact]
    public void Every_counter_takes_part_in_completion_including_force_fields()
    {
        var names = new[] { "SpecialToken", "Token1", "Token2", "Token3", "Token4", "Token5", "Gate", "ForceField1", "Rock", "Metal" };
        foreach (var name in names)
        {
            // A fresh set for each name leaves exactly one counter open, so a counter that
            // Completed forgets fails here, and the message names it.
            var objectives = new BoardObjectives();
            var field = typeof(BoardObjectives).GetField(name)!;
            ((BoardObjective)field.GetValue(objectives)!).Qtde = 1;
            Assert.False(objectives.Completed(), name);
        }
    }

    [Theory]
    [InlineData(BoardObjectiveType.SpecialToken, "SpecialToken")]
    [InlineData(BoardObjectiveType.Token1, "Token1")]
    [InlineData(BoardObjectiveType.Token5, "Token5")]
    [InlineData(BoardObjectiveType.Gate, "Gate")]
    [InlineData(BoardObjectiveType.Rock, "Rock")]
    [InlineData(BoardObjectiveType.Metal, "Metal")]
    public void Editor_values_address_their_counter_by_name(BoardObjectiveType type, string field)
    {
        var objectives = new BoardObjectives();
        var expected = (BoardObjective)typeof(BoardObjectives).GetField(field)!.GetValue(objectives)!;
        // Same compares references: Get has to hand out the stored counter itself, because
        // progress added to a copy would be lost.
        Assert.Same(expected, objectives.Get(type));
    }

    [Fact]
    public void Imp_addresses_no_counter()
    {
        Assert.Null(new BoardObjectives().Get(BoardObjectiveType.Imp));
    }

    [Fact]
    public void A_colour_listed_twice_counts_in_both_and_an_empty_picture_never_counts()
    {
        var o = new BoardObjectives();
        // Two counters share token03, so a search that stopped at the first match would leave
        // Token4 at 0.
        o.Token1.spriteId = "token03";
        o.Token4.spriteId = "token03";
        o.Token2.spriteId = "token01";
        // Token3 and Token5 keep the empty picture

        o.CountColour("token03");
        o.CountColour("");

        Assert.Equal(1, o.Token1.QtdeCompleted);
        Assert.Equal(1, o.Token4.QtdeCompleted);
        Assert.Equal(0, o.Token2.QtdeCompleted);
        Assert.Equal(0, o.Token3.QtdeCompleted);
        Assert.Equal(0, o.Token5.QtdeCompleted);
    }

    [Fact]
    public void A_broken_force_field_layer_counts_so_the_objective_can_be_met()
    {
        var o = new BoardObjectives();
        // With a goal of 2, the first broken layer gives 1 of 2 and leaves the level open, and the
        // second closes it.
        o.ForceField1.Qtde = 2;
        o.CountForceFieldBroken();
        Assert.False(o.Completed());
        o.CountForceFieldBroken();
        Assert.True(o.Completed());
    }

    [Fact]
    public void Clear_empties_one_counter()
    {
        var o = new BoardObjective { Qtde = 4, QtdeCompleted = 2, spriteId = "token02" };
        o.Clear();
        Assert.Equal((0, 0, ""), (o.Qtde, o.QtdeCompleted, o.spriteId));
    }
}

public class StatisticsRecordTests
{
    [Fact]
    public void Results_line_truncates_the_playing_time_and_writes_the_mode()
    {
        var s = new BoardStatistics
        {
            TimePlaying = 83.7f, MovementsOnLevelCompleted = 12, MovementsLeftOnLevelCompleted = 18, Score = 4530,
        };
        // 83.7 seconds must come out as 83; rounding would give 84. The level number leads the
        // line and the flag ends it.
        Assert.Equal("7,83,12,18,4530,0,0,False", s.ToExcel(7, false));
        Assert.Equal("7,83,12,18,4530,0,0,True", s.ToExcel(7, true));
    }
}
