using System.Numerics;
using Kestrel.Game.Tests.Support;
using Kestrel.Units;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Units;

public sealed class HeroPusherTests
{
    public enum Kind { Contact, Weapon }

    // The x momentum the whole hero gains over one physics step after the pusher met one of its bones.
    private static (float Gained, bool Connected, bool Finite) Shove(Kind kind, int boneLayer, Vector3 velocity, bool atHips, bool disconnect, bool boneOfHero = true)
    {
        using var level = new HeroLevel();
        level.Settle(300);
        var hero = level.Main;
        var bodies = hero.Owner.GetComponentsInChildren<RagdolledBone>().Select(b => b.Rigidbody!).ToArray();
        var hips = hero.Hips!;
        var touched = boneOfHero ? hips.Owner : level.Test.Host.CreateObject("Crate");
        touched.Layer = boneLayer;
        var obj = level.Test.Host.CreateObject("Pusher");
        obj.Transform.Position = atHips ? hips.Position : hips.Position - new Vector3(2f, 0f, 0f);
        Pusher pusher = kind == Kind.Weapon ? obj.AddComponent<WeaponPusher>() : obj.AddComponent<Pusher>();
        Inspector.Set(pusher, "_pushForce", 100f);
        Inspector.Set(pusher, "_disconnect", disconnect);
        float Momentum() => bodies.Sum(b => b.Mass * b.Velocity.X);

        float before = Momentum();
        if (pusher is WeaponPusher weapon)
            weapon.CollisionControll(touched);
        else
            pusher.CollisionControll(touched, velocity);
        level.Test.Host.RunFrames(1, 0.02f);
        touched.Layer = StrongEnemy.HeroBoneLayer;
        return (Momentum() - before, hero.WebShooter!.IsConnected, bodies.All(b => float.IsFinite(b.Velocity.LengthSquared())));
    }

    [Theory]
    // A hero bone running into the pusher towards -x comes back along +x; one on another layer is left alone.
    [InlineData(Kind.Contact, 28, -3f, true)]
    [InlineData(Kind.Contact, 0, -3f, false)]
    [InlineData(Kind.Contact, 22, -3f, false)]
    // A weapon's pusher shoves from itself towards the hips, whatever layer the bone is on.
    [InlineData(Kind.Weapon, 28, 0f, true)]
    [InlineData(Kind.Weapon, 0, 0f, true)]
    public void Pushers_shove_the_hero_away_by_their_rule_of_layers(Kind kind, int layer, float velocityX, bool pushed)
    {
        var (gained, connected, _) = Shove(kind, layer, new Vector3(velocityX, 0f, 0f), atHips: false, disconnect: false);
        // Eleven bones each get 100 for one 0.02 s step: 22 in all, of which the joints and the web pass some on.
        if (pushed)
            Assert.True(gained > 11f, $"gained {gained}");
        else
            Assert.InRange(gained, -4f, 4f);
        Assert.True(connected);
    }

    [Theory]
    [InlineData(Kind.Contact)]
    [InlineData(Kind.Weapon)]
    public void A_shove_without_a_direction_is_no_shove_and_the_rope_is_cut_only_when_asked(Kind kind)
    {
        var (gained, connected, finite) = Shove(kind, 28, Vector3.Zero, atHips: true, disconnect: true);
        Assert.True(finite);
        Assert.InRange(gained, -4f, 4f);
        Assert.False(connected);
    }

    [Fact]
    public void Something_that_is_no_hero_bone_is_never_shoved()
    {
        var (gained, connected, _) = Shove(Kind.Weapon, 28, Vector3.Zero, atHips: false, disconnect: true, boneOfHero: false);
        Assert.InRange(gained, -4f, 4f);
        Assert.True(connected);
    }
}
