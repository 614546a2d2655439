using Kestrel.Bench;
using Kestrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.Game;

/// <summary>The swing course played with seeded random taps, as the bench's soak mode plays it for longer.</summary>
public sealed class RandomPlayTests
{
    private readonly ITestOutputHelper _out;

    public RandomPlayTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(14)]
    public void Webs_yanking_the_heroes_about_never_pull_a_bone_away_from_its_joint(int seed)
    {
        // A web's pull went into the one forearm or shin it hangs from; a body held back by a wall, the floor or
        // its own weight then left that bone 2 to 7 units ahead along the rope within 20 s of every seed.
        var play = Play(seed, seconds: 60, anywhere: false);
        _out.WriteLine($"widest joint gap {play.WidestGap} ({play.WidestGapBone}, frame {play.WidestGapFrame})");
        Assert.True(play.WidestGap < 0.15f, $"{play.WidestGapBone} came {play.WidestGap} away from its joint at frame {play.WidestGapFrame}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Taps_anywhere_never_lodge_a_hero_in_the_level_let_it_out_or_pull_a_bone_away_from_its_joint(int seed)
    {
        // Heroes left the level through the seam where the floor ended at the far wall's face, or were pulled
        // down through the floor by a web stuck inside it, and fell for good. A bone at the speed limit also ran
        // up to half a unit into a face within one step before any contact held it: pressed hips sank 0.2-0.42
        // into a face, and the push-out of a limb sunk in a ceiling or a corner opened its joint 0.2-1.8 units.
        // Bones now stop short of a face they would reach within the step; a tenth of a unit in is already a
        // body pressed through the contacts.
        const float Sinking = 0.1f;
        var play = Play(seed, seconds: 120, anywhere: true);
        _out.WriteLine($"hips at most {play.DeepestOutside} past the level's faces (frame {play.DeepestOutsideFrame}, at {play.DeepestOutsidePosition})");
        _out.WriteLine($"widest joint gap {play.WidestGap} ({play.WidestGapBone}, frame {play.WidestGapFrame})");
        Assert.True(play.DeepestOutside < Sinking, $"hips at {play.DeepestOutsidePosition} on frame {play.DeepestOutsideFrame}, {play.DeepestOutside} past the level's faces");
        Assert.True(play.WidestGap < 0.15f, $"{play.WidestGapBone} came {play.WidestGap} away from its joint at frame {play.WidestGapFrame}");
    }

    private static RandomTapPlay Play(int seed, int seconds, bool anywhere)
    {
        var test = new GameTestHost();
        SwingCourse.Boot(test, seed);
        var play = new RandomTapPlay(test.Host, seed, anywhere);
        for (int frame = 0; frame < seconds * 60; frame++)
            play.Frame(GameTestHost.Dt);
        Assert.Empty(test.Errors);
        test.Host.Shutdown();
        return play;
    }
}
