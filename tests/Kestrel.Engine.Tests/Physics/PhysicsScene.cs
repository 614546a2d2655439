/*
 * Gives physics tests a small world they advance by hand. PhysicsScene creates a host, sets its
 * fixed step and takes the physics world of that host; its builders then put objects into the
 * host, and nothing moves until the test calls Steps or Seconds. ContactLog is a component a test
 * adds to one object: the collision and trigger callbacks pass through Note, which writes a line
 * stamped with the current step and then calls an optional hook.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>A small world to drop things into: a test host, its physics, and builders for common objects.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(float step = 0.02f)
    {
        Test = new TestHost();
        Host.Clock.FixedStep = step;
        World = PhysicsWorld.Of(Host);
    }

    public TestHost Test { get; }
    public EngineHost Host => Test.Host;
    public PhysicsWorld World { get; }
    public float Step => Host.Clock.FixedStep;

    /// <summary>Runs exactly <paramref name="steps"/> physics steps (one frame per step).</summary>
    public void Steps(int steps)
    {
        for (int i = 0; i < steps; i++)
            Host.RunFrame(Step);
    }

    /// <summary>
    /// Rounds instead of truncating, because the quotient can fall just short of a whole number: 1
    /// s at a step of 1/60 comes out a hair under 60 and would be cut to 59 steps.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public BoxVolume Ground(float top = 0f, float width = 40f, int layer = 0, string name = "ground")
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        // The box is 1 unit thick and centred on its object, so the centre goes half a unit below
        // the top: top 0 gives y = -0.5. Without a PhysicsBody the box stays static.
        obj.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = obj.AddComponent<BoxVolume>();
        box.Size = new Vector3(width, 1f, width);
        return box;
    }

    public PhysicsBody Sphere(Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0, string name = "ball")
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<SphereVolume>().Radius = radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public PhysicsBody Box(Vector3 position, Vector3 size, float mass = 1f, int layer = 0, string name = "box", bool kinematic = false)
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxVolume>().Size = size;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        return body;
    }
}

/// <summary>Writes every contact and trigger hook to a shared list as "self:Hook:other@step".</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// While this is null, Note writes no line but still calls OnHook.
    /// </summary>
    public List<string>? Lines;
    public Vector3 LastRelativeVelocity;
    public List<ContactPoint> LastPoints = new();
    public Component? LastBody;
    public Action<ContactLog, string, Component>? OnHook;

    /// <summary>
    /// Float division may land just beside a whole number, so the step count is rounded, not cut
    /// off.
    /// </summary>
    private int StepIndex => (int)MathF.Round(Host.Clock.FixedTime / Host.Clock.FixedStep);

    private void Note(string hook, Component other)
    {
        Lines?.Add($"{Owner.Name}:{hook}:{other.Owner.Name}@{StepIndex}");
        OnHook?.Invoke(this, hook, other);
    }

    protected internal override void OnCollisionBegin(Collision collision)
    {
        // The Last fields are filled before Note runs, so an OnHook handler already sees the
        // values of this collision. Lasting contacts leave them untouched.
        LastRelativeVelocity = collision.RelativeVelocity;
        // Copied into a new list, so later changes to the collision's own list cannot alter what
        // was logged.
        LastPoints = new List<ContactPoint>(collision.Points);
        LastBody = collision.Body;
        Note("Begin", collision.Collider);
    }

    protected internal override void OnCollisionLasting(Collision collision) => Note("Lasting", collision.Collider);

    protected internal override void OnTriggerEnter(Component otherCollider) => Note("Enter", otherCollider);

    protected internal override void OnTriggerLasting(Component otherCollider) => Note("Stay", otherCollider);
}
