using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>
/// Contacts are only delivered to objects with a component that overrides the hook; these check that a component
/// overriding just one hook still gets every call of it, wherever on the body it sits.
/// </summary>
public class ContactListenerTests
{
    private interface ICounter
    {
        int Count { get; set; }
    }

    private sealed class BeginsOnly : Component, ICounter
    {
        public int Count { get; set; }
        protected internal override void OnCollisionBegin(Collision collision) => Count++;
    }

    private class LastsOnly : Component, ICounter
    {
        public int Count { get; set; }
        protected internal override void OnCollisionLasting(Collision collision) => Count++;
    }

    /// <summary>Overrides nothing itself: the override comes from its base type.</summary>
    private sealed class InheritsLasting : LastsOnly
    {
    }

    private sealed class EntersOnly : Component, ICounter
    {
        public int Count { get; set; }
        protected internal override void OnTriggerEnter(Component otherCollider) => Count++;
    }

    private sealed class StaysOnly : Component, ICounter
    {
        public int Count { get; set; }
        protected internal override void OnTriggerLasting(Component otherCollider) => Count++;
    }

    /// <summary>A ball resting on the ground inside a trigger zone; its collider sits on a child when asked.</summary>
    private static (PhysicsScene Scene, PhysicsBody Ball, List<string> Lines) RestingBall(bool colliderOnChild, bool logged = true)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var zone = scene.Host.CreateObject("zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        var zoneBox = zone.AddComponent<BoxVolume>();
        zoneBox.Size = new Vector3(4f, 2f, 4f);
        zoneBox.IsTrigger = true;

        var ballObject = scene.Host.CreateObject("ball");
        ballObject.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var shapeObject = colliderOnChild ? scene.Host.CreateObject("ball shape", ballObject.Transform) : ballObject;
        shapeObject.AddComponent<SphereVolume>().Radius = 0.5f;
        var ball = ballObject.AddComponent<PhysicsBody>();
        var lines = new List<string>();
        if (logged)
            ballObject.AddComponent<ContactLog>().Lines = lines;
        return (scene, ball, lines);
    }

    public static TheoryData<Type, string, bool> Listeners => new()
    {
        { typeof(BeginsOnly), "Begin", false },
        { typeof(BeginsOnly), "Begin", true },
        { typeof(LastsOnly), "Lasting", false },
        { typeof(LastsOnly), "Lasting", true },
        { typeof(InheritsLasting), "Lasting", false },
        { typeof(EntersOnly), "Enter", false },
        { typeof(EntersOnly), "Enter", true },
        { typeof(StaysOnly), "Stay", false },
        { typeof(StaysOnly), "Stay", true },
    };

    [Theory]
    [MemberData(nameof(Listeners))]
    public void A_component_overriding_one_hook_gets_every_call_of_it_awake_and_asleep(Type listener, string hook, bool colliderOnChild)
    {
        var (scene, ball, lines) = RestingBall(colliderOnChild);
        var counter = (ICounter)ball.Owner.AddComponent(listener);

        scene.Seconds(4f);

        Assert.True(ball.IsSleeping, "the ball should have come to rest and slept, so the sleeping path is covered");
        int expected = lines.Count(l => l.StartsWith($"ball:{hook}:", StringComparison.Ordinal));
        Assert.True(expected > 0, $"the ball never had a {hook} hook");
        Assert.Equal(expected, counter.Count);
        if (hook is "Begin" or "Enter")
            Assert.Equal(1, counter.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_added_or_removed_during_a_resting_contact_is_noticed_at_once(bool colliderOnChild)
    {
        // Nothing on the ball listens at first, so nothing it once knew can stand in for the newcomers.
        var (scene, ball, _) = RestingBall(colliderOnChild, logged: false);
        scene.Seconds(3f);
        Assert.True(ball.IsSleeping);

        var lasting = ball.Owner.AddComponent<LastsOnly>();
        scene.Steps(1); // its first frame
        lasting.Count = 0;
        scene.Steps(5);
        Assert.Equal(5, lasting.Count);

        var stays = ball.Owner.AddComponent<StaysOnly>();
        scene.Host.Destroy(lasting);
        scene.Steps(1);
        lasting.Count = 0;
        stays.Count = 0;
        scene.Steps(5);
        Assert.Equal(0, lasting.Count);
        Assert.Equal(5, stays.Count);
    }

    /// <summary>On its first lasting contact, gives another object a lasting listener.</summary>
    private sealed class Recruiter : Component
    {
        public SceneObject? Recruit;
        public LastsOnly? Recruited;
        protected internal override void OnCollisionLasting(Collision collision)
        {
            if (Recruit == null || Recruited != null)
                return;
            Recruited = Recruit.AddComponent<LastsOnly>();
        }
    }

    [Fact]
    public void A_listener_added_to_a_sleeping_body_by_an_earlier_hook_hears_the_same_steps_lasting_contact()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        // The recruiter's body comes first, so its pair is delivered before the quiet one's.
        var loud = scene.Sphere(new Vector3(-3f, 0.5f, 0f), name: "loud");
        var quiet = scene.Sphere(new Vector3(3f, 0.5f, 0f), name: "quiet");
        scene.Seconds(3f);
        Assert.True(loud.IsSleeping && quiet.IsSleeping, "both balls should be asleep, resting on the ground");

        var recruiter = loud.Owner.AddComponent<Recruiter>();
        scene.Steps(1); // its first frame
        recruiter.Recruit = quiet.Owner;
        scene.Steps(1);

        Assert.NotNull(recruiter.Recruited);
        Assert.Equal(1, recruiter.Recruited!.Count);
        scene.Steps(3);
        Assert.Equal(4, recruiter.Recruited.Count);
        Assert.True(quiet.IsSleeping, "listening must not wake the ball");
    }

    public static TheoryData<string, bool, bool> QuietSleepEnds => new()
    {
        { "a listener on the box", false, false },
        { "a listener on the ground", true, false },
        { "a listener on the box and a push that wakes it", false, true },
    };

    [Theory]
    [MemberData(nameof(QuietSleepEnds))]
    public void A_contact_that_rested_unheard_for_long_lasts_once_heard_rather_than_beginning_again(string change, bool onGround, bool push)
    {
        // Unheard sleeping contacts are kept out of the bookkeeping; coming back to it must not look like a new touch.
        var scene = new PhysicsScene();
        var ground = scene.Ground();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Seconds(10f);
        Assert.True(box.IsSleeping, "the box should have slept unheard for a long while");

        var lines = new List<string>();
        (onGround ? ground.Owner : box.Owner).AddComponent<ContactLog>().Lines = lines;
        if (push)
            box.AddForce(new Vector3(0.5f, 0f, 0f), PushMode.VelocityChange); // sliding on, still touching
        scene.Steps(3);

        Assert.DoesNotContain(lines, l => l.Contains(":Begin:", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains(":Lasting:", StringComparison.Ordinal)) >= 2, $"after {change}: {string.Join(", ", lines)}");
    }
}
