/*
 * Plays small generated levels through CollectLevel and checks what a finished level pays and what
 * reaches the progress record. A test builds a level with its pickups, calls Start, usually calls
 * Tap to begin play, steps simulated time and ends the level with Win or Fail, after which the
 * collector's total can be read. Banking is a separate step: Save moves the banknotes into the
 * record and SaveKeys the keys. The expected sums are built from a speed bonus of 25 × 60 /
 * seconds, a flat 100, 10 per banknote pickup and the enemy's worth.
 */
using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;
using static Kestrel.Game.Tests.Support.CollectLevel;

namespace Kestrel.Game.Tests.Progress;

public sealed class CollectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the host of
    /// another, and Dispose ends it.
    /// </summary>
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The 240 steps make 30 s, so the sum is 25 × 60 / 30 = 50 for speed, 100 flat, 2 × 10 for the
    /// banknotes and 15 for the enemy: 185. A failure halves that to 92.5, cut to 92. The 10 and 20
    /// given to Banknote are positions, not amounts.
    /// </summary>
    [Theory]
    [InlineData(true, 185)]
    [InlineData(false, 92)]
    public void A_level_of_thirty_seconds_with_two_banknotes_and_an_enemy_worth_fifteen_pays_its_sum_or_half_of_it(bool won, int pays)
    {
        var level = new CollectLevel(_t, [Banknote(10), Banknote(20)]).Start();
        level.Tap();
        foreach (var pickup in level.Lying())
            pickup.Collect();
        level.KillEnemy();
        level.Step(240);
        if (won)
            level.Win();
        else
            level.Fail();

        Assert.Equal(pays, level.Collector.TotalBanknote);
        level.Collector.Save();
        // The second call must add nothing: the record holds the sum once, and the file already
        // shows it without the game being shut down.
        level.Collector.Save();
        Assert.Equal(pays, level.Progress.BanknoteCount);
        Assert.Contains($"\"_banknoteCount\":{pays}", File.ReadAllText(Path.Combine(_t.DataFolder, "Progress.json")));
    }

    // Each row breaks one term of the sum; the level is won at once or 8 s after its start, with no pickups or kills.
    [Theory]
    [InlineData(0f, 60f, 100, 100)]                   // no time passed: no speed bonus, not an endless one
    [InlineData(8f, float.PositiveInfinity, 100, 100)] // a bonus that is no number: none
    [InlineData(8f, float.NaN, 100, 100)]
    [InlineData(8f, 60f, -1000, 0)]                   // below nothing: nothing
    [InlineData(8f, 60f, int.MaxValue, int.MaxValue)] // beyond the integer: the largest one
    [InlineData(8f, 60f, 100, 287)]                   // 25 × 60 / 8 = 187.5, + 100, truncated
    public void A_level_sum_out_of_range_is_kept_to_a_whole_number_from_zero_to_the_largest(float seconds, float dividend, int bonus, int pays)
    {
        var level = new CollectLevel(_t, [], true, ("_timeSpanDividend", dividend), ("_banknoteBonus", bonus)).Start();
        level.Tap();
        // A step is an eighth of a second, so 8 s make 64 steps, and 0 s makes none, which leaves
        // the speed formula no time to divide by.
        level.Step((int)(seconds / Dt));
        level.Win();
        Assert.Equal(pays, level.Collector.TotalBanknote);
    }

    /// <summary>
    /// After 64 steps the undivided sum is 287.5. Dividers 0 and -2 leave it whole and it is cut to
    /// 287; a divider of 4 gives 71.875, cut to 71.
    /// </summary>
    [Theory]
    [InlineData(0f, 287)]
    [InlineData(-2f, 287)]
    [InlineData(4f, 71)]
    public void A_failure_divider_of_zero_or_less_counts_as_one(float divider, int pays)
    {
        var level = new CollectLevel(_t, [], true, ("_looseBanknoteDivider", divider)).Start();
        level.Tap();
        level.Step(64);
        level.Fail();
        Assert.Equal(pays, level.Collector.TotalBanknote);
    }

    [Fact]
    public void A_win_before_the_first_touch_counts_its_time_from_the_collectors_first_frame()
    {
        var level = new CollectLevel(_t, []).Start();
        level.Step(64);
        level.Win();
        // 8 s since the collector's first frame: 25 × 60 / 8 + 100.
        Assert.Equal(287, level.Collector.TotalBanknote);
    }

    [Fact]
    public void A_pickup_touched_by_two_hero_bones_at_once_and_again_later_is_counted_once()
    {
        var level = new CollectLevel(_t, [Banknote(0)]);
        level.Start();
        var pickup = level.Lying()[0];
        int raised = 0;
        pickup.Collected += (_, _) => raised++;
        // The bones stand on either side of the pickup at the origin, their near edges 0.4 from
        // its centre, so both reach it in the same physics step.
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            var bone = _t.Host.CreateObject("Bone");
            bone.Layer = CollectableCurrency.HeroBoneLayer;
            bone.Transform.Position = new Vector3(x, 0, 0);
            bone.AddComponent<PhysicsBody>();
            bone.AddComponent<SphereVolume>().Radius = 0.3f;
        }
        level.Step(2);
        Assert.True(pickup.IsCollected, "the bones did not take the pickup");
        // A direct call after the touch must be ignored as well: the event count stays at 1 and
        // the tally at one pickup's 10.
        pickup.Collect();

        Assert.Equal(1, raised);
        Assert.Equal(10, level.Collector.CollectedCurrency[CurrencyType.Banknote]);
        level.Step(24);
        Assert.True(pickup.Owner.IsDestroyed);
    }

    [Fact]
    public void Something_other_than_a_hero_bone_touching_a_pickup_leaves_it_lying()
    {
        var level = new CollectLevel(_t, [Banknote(0)]).Start();
        // The crate has the size and place of the right-hand bone in the test above but is not
        // given the hero bone layer, so the layer is what decides.
        var crate = _t.Host.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0.7f, 0, 0);
        crate.AddComponent<PhysicsBody>();
        crate.AddComponent<SphereVolume>().Radius = 0.3f;
        level.Step(2);
        Assert.False(level.Lying()[0].IsCollected);
    }

    [Fact]
    public void A_banked_failure_keeps_its_banknotes_and_keys_and_its_pickups_within_one_unit_are_gone_in_the_retry()
    {
        // The key lies 1.0 from where the first banknote is taken, so it goes too; the far banknote at 1.01 stays.
        var level = new CollectLevel(_t, [Banknote(0), Key(1), Banknote(0, 1.01f)]).Start();
        level.Tap();
        level.Lying()[0].Collect();
        // The record already holds the first banknote's position before banking, and the expected
        // text below still lists it once.
        level.Progress.LevelsInfo[1] = "(0.0, 0.0, 0.0)";
        // Index 1 is the key because the collected banknote is still listed: no step has run since
        // it was taken.
        level.Lying()[1].Collect();
        level.Fail();
        level.Collector.SaveKeys();
        level.Collector.Save();
        Assert.Equal(1, level.Progress.KeysCount);
        Assert.Equal(level.Collector.TotalBanknote, level.Progress.BanknoteCount);
        Assert.Equal("(0.0, 0.0, 0.0)(1.0, 0.0, 0.0)", level.Progress.LevelsInfo[1]);

        TestLevel.Controller.RestartLevel();
        // The restart needs frames to bring up the new scene, whose pickups are then compared with
        // the stored positions.
        level.Step(2);
        var lying = Assert.Single(level.Lying());
        // This banknote is 1.01 from the origin and about 1.42 from the key's place, so it is
        // beyond one unit from both. Its position is stored with one decimal, which is why the
        // text further down says 1.0.
        Assert.Equal(new Vector3(0, 1.01f, 0), lying.Transform.Position);
        Assert.Equal(0, level.Collector.CollectedCurrency[CurrencyType.Key]);

        // The stored positions are where the next banking starts from: they accumulate.
        lying.Collect();
        level.Win();
        level.Collector.Save();
        Assert.Equal("(0.0, 0.0, 0.0)(1.0, 0.0, 0.0)(0.0, 1.0, 0.0)", level.Progress.LevelsInfo[1]);
    }

    [Fact]
    public void A_level_opened_on_its_own_plays_its_pickups_but_banks_nothing()
    {
        var level = new CollectLevel(_t, [Key(0)], withLevelManager: false).Start();
        // Read after Start, once the file exists, so that any write made by collecting, failing or
        // saving would show as a difference.
        string before = File.ReadAllText(Path.Combine(_t.DataFolder, "Progress.json"));
        int raised = 0;
        level.Lying()[0].Collected += (_, _) => raised++;
        level.Lying()[0].Collect();
        level.Fail();
        level.Collector.SaveKeys();
        level.Collector.Save();

        Assert.Equal(1, raised);
        Assert.Equal(0, level.Progress.KeysCount);
        Assert.Empty(level.Progress.LevelsInfo.Keys);
        Assert.Equal(before, File.ReadAllText(Path.Combine(_t.DataFolder, "Progress.json")));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_second_collector_in_a_scene_is_refused_and_the_first_stays()
    {
        CollectController? first = null;
        _t.AddScene(scene =>
        {
            first = scene.Add<CollectController>(scene.Object("Collector"));
            scene.Add<CollectController>(scene.Object("Another"));
        });
        _t.Boot();
        Assert.Contains(_t.Errors, e => e.Contains("More then 1 Collect Controller on the scene"));
        // Objects are created in the order they are added, so the refused collector must not have
        // replaced the instance set by the earlier one.
        Assert.Same(first, CollectController.Instance);
    }
}
