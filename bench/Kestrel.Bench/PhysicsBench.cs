using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// Cost of one physics step: (a) a hero ragdoll (the game's rig, see <see cref="HeroRig"/>) hanging from a spring in a static level of 200 colliders,
/// (b) the same with 10 more ragdolls and 50 dynamic boxes, each through the whole engine frame, and (c) the
/// library's own step inside those very frames, on the same bodies in the same state with the same sub-steps,
/// less the time our springs spend inside it. Also the managed bytes allocated per step, ours apart from those the
/// library allocates inside its step (as contact pairs form). Sleeping is on, as in the game; the awake variants
/// keep every body awake by pushing them, the worst case.
/// </summary>
internal static class PhysicsBench
{
    private const float Step = 0.02f;
    private const int WarmupSteps = 600;
    private const int MeasuredSteps = 500;
    private const int Runs = 5;

    // The hero's rig as the game builds it, read once from a spawned hero.
    private static HeroRig Rig = null!;

    public static int Run(TextWriter output)
    {
        Rig = HeroRig.FromSwingCourse();
        output.WriteLine("the hero rig as the game spawns it: {0} bones", Rig.BodyCount);
        output.WriteLine("physics step cost, 0.02 s steps ({0} sub-steps), single-threaded; median of {1} runs of {2} steps after {3} warm-up steps", PhysicsWorld.SubstepsFor(Step), Runs, MeasuredSteps, WarmupSteps);
        // One throwaway round first: the runtime recompiles hot code only after a delay, and otherwise the first
        // scene measured would run slower code, on our side and the library's alike, than the ones after it.
        foreach (bool crowded in new[] { false, true })
            foreach (bool awake in new[] { false, true })
                Measure(crowded, awake, out _, out _, out _);
        output.WriteLine("{0,-44} {1,10} {2,11} {3,7} {4,12} {5,10} {6,10}", "scene", "engine ms", "library ms", "ratio", "overhead ms", "our B/step", "lib B/step");
        foreach (bool crowded in new[] { false, true })
        {
            foreach (bool awake in new[] { false, true })
            {
                var ours = new List<double>();
                var raw = new List<double>();
                long ourBytes = 0;
                long libraryBytes = 0;
                for (int run = 0; run < Runs; run++)
                {
                    ours.Add(Measure(crowded, awake, out double library, out long allocated, out long allocatedByLibrary));
                    raw.Add(library);
                    ourBytes = Math.Max(ourBytes, allocated - allocatedByLibrary);
                    libraryBytes = Math.Max(libraryBytes, allocatedByLibrary);
                }
                double a = Median(ours);
                double c = Median(raw);
                string name = (crowded ? "(b) hero + 10 ragdolls + 50 boxes" : "(a) hero on a spring, 200 statics") + (awake ? ", all awake" : "");
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} {1,10:F4} {2,11:F4} {3,7:F2} {4,12:F4} {5,10:F1} {6,10:F1}", name, a, c, a / c, a - c, (double)ourBytes / MeasuredSteps, (double)libraryBytes / MeasuredSteps));
            }
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Measure(bool crowded, bool awake, out double libraryMilliseconds, out long allocatedBytes, out long libraryBytes)
    {
        var bodies = new List<PhysicsBody>();
        var host = new EngineHost();
        host.Clock.FixedStep = Step;
        var world = PhysicsWorld.Of(host);
        BuildLevel(host);
        var hero = Rig.Build(host, new Vector3(0f, 6f, 0f));
        bodies.AddRange(hero);
        var anchor = host.CreateObject("web anchor");
        anchor.Transform.Position = new Vector3(0f, 9f, 0f);
        anchor.AddComponent<SwayEveryStep>();
        var web = anchor.AddComponent<SpringLink>();
        web.Spring = 400f;
        web.Damper = 20f;
        web.MaxDistance = 2f;
        web.ConnectedBody = hero[1];
        if (crowded)
        {
            for (int i = 0; i < 10; i++)
                bodies.AddRange(Rig.Build(host, new Vector3(-12f + 2.5f * i, 3f + (i % 3), 4f)));
            for (int i = 0; i < 50; i++)
            {
                var box = host.CreateObject("crate");
                box.Transform.Position = new Vector3(-10f + (i % 10) * 2.1f, 1f + (i / 10) * 1.1f, -4f);
                box.AddComponent<BoxVolume>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                var crate = box.AddComponent<PhysicsBody>();
                crate.Mass = 5f;
                bodies.Add(crate);
            }
        }

        if (awake)
            anchor.AddComponent<Jostle>().Bodies = bodies;

        for (int i = 0; i < WarmupSteps; i++)
            host.RunFrame(Step);

        world.Profile.Reset();
        world.Profile.Enabled = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredSteps; i++)
            host.RunFrame(Step);
        long elapsed = Stopwatch.GetTimestamp() - started;
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        libraryBytes = world.Profile.LibraryBytes;
        libraryMilliseconds = world.Profile.LibraryMillisecondsPerStep;
        host.Shutdown();
        return elapsed * 1000.0 / Stopwatch.Frequency / MeasuredSteps;
    }

    /// <summary>A floor, walls, ledges and clutter: 200 static boxes.</summary>
    private static void BuildLevel(EngineHost host)
    {
        var floor = host.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxVolume>().Size = new Vector3(200f, 1f, 40f);
        for (int i = 1; i < 200; i++)
        {
            var block = host.CreateObject("block");
            float x = -100f + i;
            block.Transform.Position = new Vector3(x, 0.5f + (i % 7) * 1.5f, i % 2 == 0 ? 8f : -8f);
            block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            block.AddComponent<BoxVolume>().Size = new Vector3(0.9f, 0.9f + (i % 3) * 0.5f, 0.9f);
        }
    }

    /// <summary>Gives every body a small upward push each step so none can fall asleep.</summary>
    private sealed class Jostle : Component
    {
        public List<PhysicsBody> Bodies = new();

        protected internal override void OnPhysicsStep()
        {
            for (int i = 0; i < Bodies.Count; i++)
                Bodies[i].AddForce(new Vector3(0f, 0.05f, 0f), PushMode.VelocityChange);
        }
    }

    /// <summary>Moves the web's anchor every physics step, as the rope does.</summary>
    private sealed class SwayEveryStep : Component
    {
        protected internal override void OnPhysicsStep()
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(3f * MathF.Sin(Host.Clock.FixedTime), p.Y, p.Z);
        }
    }
}
