using System.Diagnostics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Tests.Support;
using Xunit.Abstractions;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>
/// The crowd the game animates at its busiest: 50 characters of 12 bones with two layers and a cross-fade
/// always running, and 100 interface elements. Steady play must not allocate; the time is reported, not
/// asserted (run in Release for a figure worth quoting).
/// </summary>
[Collection(AllocationCounting.Name)]
public class AnimationLoadTests
{
    private static readonly string[] Bones = { "Hips", "Spine", "Chest", "Head", "ArmL", "ForeArmL", "ArmR", "ForeArmR", "UpLegL", "LegL", "UpLegR", "LegR" };

    private readonly ITestOutputHelper _output;

    public AnimationLoadTests(ITestOutputHelper output) => _output = output;

    private static ClipAsset Swing(string name, float amplitude, int boneCount, float length)
    {
        var curves = new List<CurveAsset> { Curve("Hips", "position", "smooth", Key(0f, 0f, 1f, 0f), Key(length / 2f, 0f, 1.05f, 0f), Key(length, 0f, 1f, 0f)) };
        for (int b = 0; b < boneCount; b++)
        {
            string path = string.Join("/", Bones.Take(b + 1));
            curves.Add(Curve(path, "rotation", "smooth", Key(0f, -amplitude, 0f, 0f), Key(length / 2f, amplitude, b * 3f, 0f), Key(length, -amplitude, 0f, 0f)));
        }
        return Clip(name, length, true, curves.ToArray());
    }

    private static AnimationGraphAsset CharacterGraph()
    {
        var walk = Swing("walk", 30f, Bones.Length, 1f);
        var run = Swing("run", 45f, Bones.Length, 0.6f);
        var aim = Swing("aim", 10f, 5, 2f);
        return Graph(new[] { walk, run, aim }, new[] { Param("Fight", "bool"), Param("Attack", "trigger") },
            Layer("Base Layer", "Walk", new[] { State("Walk", "walk"), State("Run", "run") },
                Go("Walk", "Run", duration: 0.4f, exitTime: 0.5f),
                Go("Run", "Walk", duration: 0.4f, exitTime: 0.9f)),
            Layer("Upper", "Aim", new[] { State("Aim", "aim") }) );
    }

    private static AnimationGraphAsset UiGraph()
    {
        var pulse = Clip("pulse", 0.8f, true,
            Member("", "Fader", "Alpha", Key(0f, 0f), Key(0.4f, 1f), Key(0.8f, 0f)),
            Member("", "Fader", "Tint", Key(0f, 1f, 1f, 1f, 1f), Key(0.8f, 1f, 0.5f, 0.5f, 1f)),
            Member("", "Fader", "Offset", Key(0f, 0f, 0f), Key(0.8f, 0f, 20f)),
            Curve("", "scale", "smooth", Key(0f, 1f, 1f, 1f), Key(0.4f, 1.2f, 1.2f, 1f), Key(0.8f, 1f, 1f, 1f)));
        return Graph(new[] { pulse }, Array.Empty<ParameterAsset>(), Layer("Base Layer", "Pulse", new[] { State("Pulse", "pulse") }));
    }

    [Fact]
    public void Busiest_scene_animates_without_allocating()
    {
        var t = new TestHost();
        var character = CharacterGraph();
        var ui = UiGraph();
        var machines = new List<AnimationStateMachine>();
        for (int c = 0; c < 50; c++)
        {
            var root = t.Host.CreateObject("Enemy" + c);
            var parent = root.Transform;
            foreach (var bone in Bones)
                parent = t.Host.CreateObject(bone, parent).Transform;
            var machine = root.AddComponent<AnimationStateMachine>();
            machine.Graph = character;
            machine.SetLayerWeight(1, 0.5f);
            machines.Add(machine);
        }
        for (int u = 0; u < 100; u++)
        {
            var element = t.Host.CreateObject("Element" + u);
            element.AddComponent<Fader>();
            element.AddComponent<AnimationStateMachine>().Graph = ui;
        }
        Assert.Equal(13, machines[0].BoundTargetCount); // the hips' position and twelve bone rotations
        var system = AnimationSystem.Of(t.Host);
        t.Frame(40); // into the first cross-fade, past every first-time cost

        // Rounds of frames, the best one reported: the first rounds run before the JIT has optimised the hot code.
        const int rounds = 12, framesPerRound = 100;
        int fadingFrames = 0;
        double best = double.MaxValue;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++)
            {
                // Game code sets parameters every frame; that must not allocate either.
                var first = machines[f % machines.Count];
                first.SetBool("Fight", !first.GetBool("Fight"));
                first.SetTrigger("Attack");
                // Machines start over often (a tutorial hand's tap, a speech bubble's line): a reset must not allocate either.
                if (f % 25 == 0)
                    machines[^1].ResetToDefault();
                system.OnAnimate();
                if (machines[0].IsFading(0))
                    fadingFrames++;
            }
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / framesPerRound);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        _output.WriteLine($"animation update: {best:0.0} us per frame at best, {allocated} bytes allocated over {rounds * framesPerRound} frames");
        Assert.Equal(0, allocated);
        Assert.True(fadingFrames > 0);
        Assert.Empty(t.Errors);
    }
}
