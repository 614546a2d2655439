using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The damagers: a hit per touch and then a pause that belongs to the damager; the burst traps' once per 2 s per hero.</summary>
public sealed class TrapDamagerTests : IDisposable
{
    private const float Step = 0.02f;
    // A bone resting on the block's top face.
    private static readonly Vector3 OnTop = new(0f, 0.6f, 0f);

    private TrapRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private TrapRig Spikes(bool multi = false, bool damagable = true)
    {
        _rig = new TrapRig(scene =>
        {
            var block = scene.Object("Spikes");
            scene.Add<BoxVolume>(block).Size = new Vector3(4f, 1f, 1f);
            if (multi)
            {
                var damager = scene.Add<MultiTrapDamager>(block, ("IsDamagable", damagable));
                damager.Init(0f, 1f);
            }
            else
                scene.Add<TrapDamager>(block, ("_damage", 1f), ("_hitDelay", 1f));
        });
        return _rig;
    }

    [Fact]
    public void A_bone_resting_on_a_damager_is_hit_at_its_first_contact_and_again_at_the_first_step_after_each_pause()
    {
        var rig = Spikes();
        var hero = rig.Hero("Hero");
        rig.Bone("Bone", hero, OnTop);

        rig.Test.Run(4.5f);

        var times = hero.HitTimes;
        Assert.Equal(5, times.Count);
        Assert.True(times[0] < 0.1f, $"first hit at {times[0]}");
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 1f - 1e-4f, 1f + Step + 1e-4f);
        Assert.All(hero.Hits, hit => Assert.Equal(1f, hit.Damage));
        Assert.Equal(95f, hero.Unit.CurrentHealth);
    }

    // A stranger rests on the damager from the start; a hero bone arrives half a second later, and the stranger
    // is taken away a moment after (while it rests there it is always found first and takes every hit).
    [Theory]
    [InlineData(0, true, "hit at once")]          // a hero's bone component on another layer
    [InlineData(28, false, "hit at once")]        // layer 28 without a hero bone
    [InlineData(28, true, "after the pause")]     // another hero's bone: the pause is shared
    public void What_else_touches_the_damager_decides_whether_an_arriving_hero_bone_waits(int layer, bool playerBone, string expected)
    {
        var rig = Spikes();
        var other = rig.Hero("Other");
        var hero = rig.Hero("Hero");
        var stranger = rig.Bone("Stranger", other, new Vector3(-1f, 0.6f, 0f), layer, playerBone);
        rig.Test.Run(0.5f);
        float arrived = rig.Time;
        rig.Bone("Bone", hero, OnTop);
        rig.Test.Run(0.1f);
        rig.Host.Destroy(stranger);

        rig.Test.Run(2f);

        Assert.NotEmpty(hero.Hits);
        float wait = hero.Hits[0].Time - arrived;
        if (expected == "hit at once")
        {
            Assert.Empty(other.Hits);
            Assert.True(wait < 0.1f, $"waited {wait}");
        }
        else
        {
            Assert.Equal(other.Hits[0].Time + 1f, hero.Hits[0].Time, 0.025f);
            // Each pause, whoever started it, keeps both out.
            var all = other.HitTimes.Concat(hero.HitTimes).Order().ToList();
            for (int i = 1; i < all.Count; i++)
                Assert.True(all[i] - all[i - 1] >= 1f - 1e-4f, $"hits {all[i - 1]} and {all[i]}");
        }
    }

    [Fact]
    public void A_hit_the_bone_drops_still_starts_the_pause()
    {
        var rig = Spikes();
        var dropping = rig.Hero("Animated");
        var hero = rig.Hero("Hero");
        // An animated bone (before its ragdoll is on) sunk into the block: it drops every hit.
        rig.Bone("Animated bone", dropping, new Vector3(-1f, 0.45f, 0f), free: false);
        rig.Test.Run(0.5f);
        float arrived = rig.Time;
        rig.Bone("Bone", hero, OnTop);

        rig.Test.Run(2f);

        Assert.Empty(dropping.Hits);
        Assert.NotEmpty(hero.Hits);
        Assert.InRange(hero.Hits[0].Time - arrived, 0.4f, 0.55f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_multi_trap_damager_hits_each_hero_once_per_2_seconds_and_only_while_dangerous(bool damagable)
    {
        var rig = Spikes(multi: true, damagable: damagable);
        var first = rig.Hero("First");
        var second = rig.Hero("Second");
        rig.Bone("First bone", first, OnTop);
        rig.Test.Run(1f);
        float arrived = rig.Time;
        rig.Bone("Second bone", second, new Vector3(1f, 0.6f, 0f));

        rig.Test.Run(3.5f);

        if (!damagable)
        {
            Assert.Empty(first.Hits);
            Assert.Empty(second.Hits);
            return;
        }
        // The first hero's own 2 s do not keep the second one out.
        Assert.True(second.Hits[0].Time - arrived < 0.1f);
        foreach (var hero in new[] { first, second })
        {
            var times = hero.HitTimes;
            Assert.True(times.Count >= 2, $"{times.Count} hits");
            for (int i = 1; i < times.Count; i++)
                Assert.InRange(times[i] - times[i - 1], 2f, 2f + 1f / 60f + Step + 1e-3f);
        }
    }
}
