/*
 * Checks that seeded mutations of the shipped levels and saves bring out no bad outcome, and that
 * a seed fixes both the mutants and the tally.
 */
namespace Elementa.Lab.Tests;

public class FuzzTests
{
    [Theory]
    [InlineData("levels")]
    [InlineData("saves")]
    public void Mutants_of_the_shipped_files_find_nothing_and_the_same_seed_gives_the_same_tally(string kind)
    {
        var first = Fuzz.RunKind(kind, 300, 7, out var error);
        Assert.True(first != null, error);
        Assert.Equal(0, first!.Bad);
        // Zero bad results would mean little if every mutant were refused or every one accepted.
        Assert.True(first.Tally[FuzzOutcome.Accepted] > 0 && first.Tally[FuzzOutcome.Refused] > 0, first.ToText());
        var again = Fuzz.RunKind(kind, 300, 7, out _)!;
        Assert.Equal(first.Tally, again.Tally);
    }

    [Fact]
    public void The_mutator_is_seeded_and_changes_the_file()
    {
        var source = "{\"a\":1,\"b\":[\"x\",2],\"c\":{\"d\":true}}"u8.ToArray();
        var one = Mutator.Mutate(source, new Random(3));
        Assert.Equal(one, Mutator.Mutate(source, new Random(3)));
        // A mutation may leave the bytes as they were, so up to 9 unchanged of 200 are allowed.
        int changed = Enumerable.Range(0, 200).Count(i => !Mutator.Mutate(source, new Random(i)).SequenceEqual(source));
        Assert.True(changed > 190, changed + " of 200 mutants differ from the source");
    }
}
