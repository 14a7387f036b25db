/*
 * Checks the ladder's difficulty from two sides: whole fights played by a scripted novice, and the
 * temper values given for each level. NoviceWins turns one seeded fight into a win or a loss, and
 * fails the test when the fight does not end, so running out of time never counts as a loss.
 */
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Scenes.Shell;

namespace FossilFury.Game.Tests.Match;

/// <summary>The ladder teaches: a new player's first fight is winnable, and the computer grows stronger as it climbs.</summary>
public class LadderDifficultyTests
{
    private static bool NoviceWins(int level, int seed)
    {
        var o = NovicePilot.PlayLadder(level, seed, maxSeconds: 180, rethrow: true);
        Assert.True(o.ended, "the fight never ended");
        return o.won;
    }

    [Fact]
    public void A_novice_mashing_one_key_wins_the_first_level_most_of_the_time()
    {
        // Seeds 1 to 6 each play level 0 once; one loss is tolerated, so 5 wins pass and 4 do not.
        int wins = Enumerable.Range(1, 6).Count(seed => NoviceWins(0, seed));
        Assert.True(wins >= 5, $"the novice won {wins} of 6");
    }

    [Fact]
    public void The_computer_is_gentle_on_the_first_rungs_and_at_full_strength_from_the_top_ones()
    {
        var first = Ladder.TemperAt(0);
        var full = Ladder.TemperAt(Ladder.FullStrengthLevel);
        Assert.True(first.aggressionShare < 0.5f && first.farAttackShare < 0.2f && first.pauseAfterHit > 0.5f && first.duckTendency < 50);
        Assert.Equal(new LadderTemper(1, 100, 100, 1, 0, 1), full);
        Assert.Equal(full, Ladder.TemperAt(Ladder.Levels.Length - 1));
        Assert.Equal(full, Ladder.TemperAt(-1)); // outside the ladder
        // The comparison is strict: equal shares on two neighbouring rungs would fail.
        for (int l = 1; l <= Ladder.FullStrengthLevel; l++)
            Assert.True(Ladder.TemperAt(l).aggressionShare > Ladder.TemperAt(l - 1).aggressionShare);
    }
}
