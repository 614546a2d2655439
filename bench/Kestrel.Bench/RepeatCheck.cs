using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// Plays the swing course the way the swing benchmark does and prints a digest of every body's pose and
/// speed after each frame, so two runs (in one process or in two) can be compared frame by frame: the
/// game should replay the same taps into the same motion, to the bit.
/// </summary>
internal static class RepeatCheck
{
    private const float Delta = 1f / 60f;

    public static int Run(TextWriter output, int frames, int runs, bool dump)
    {
        string contentRoot = SwingBench.FindContent();
        ulong[]? first = null;
        for (int run = 0; run < runs; run++)
        {
            var digests = Play(contentRoot, frames);
            if (dump)
            {
                for (int i = 0; i < digests.Length; i++)
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:x16}", i, digests[i]));
            }
            if (first == null)
            {
                first = digests;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "run 0: final digest {0:x16}", digests[^1]));
                continue;
            }
            int diverged = -1;
            for (int i = 0; i < digests.Length; i++)
            {
                if (digests[i] != first[i])
                {
                    diverged = i;
                    break;
                }
            }
            output.WriteLine(diverged < 0
                ? string.Format(CultureInfo.InvariantCulture, "run {0}: same as run 0 on every frame", run)
                : string.Format(CultureInfo.InvariantCulture, "run {0}: differs from run 0 from frame {1}", run, diverged));
        }
        return 0;
    }

    private static ulong[] Play(string contentRoot, int frames)
    {
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.Load(Path.Combine(contentRoot, "physics", "layers.json"));
        host.Random.Seed(3);
        host.Boot(new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly }), 0);
        typeof(PlayerSpawner).GetField("_sidePlayersCount", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(PlayerSpawner.Instance, 9);
        host.RunFrames(2, Delta);
        var heroes = new List<PlayerController>(GeneralObjects.Instance!.PlayerControllers);
        var bodies = new List<PhysicsBody>();
        var digests = new ulong[frames];
        float direction = 1f;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame % 60 == 0)
            {
                var main = GeneralObjects.Instance!.PlayerController!;
                if (main.Position.X > 85f)
                    direction = -1f;
                else if (main.Position.X < 5f)
                    direction = 1f;
                var ahead = new Vector3(main.Position.X + 7f * direction, 12f, 0f);
                foreach (var hero in heroes)
                    hero.WebShooter?.OnTapUp(new InputData(ahead, null));
            }
            host.RunFrame(Delta);
            host.FindAll(bodies);
            ulong digest = 14695981039346656037UL;
            foreach (var body in bodies)
            {
                digest = Mix(digest, body.Transform.Position);
                digest = Mix(digest, body.Velocity);
                digest = Mix(digest, body.AngularVelocity);
            }
            digests[frame] = digest;
        }
        host.Shutdown();
        return digests;
    }

    private static ulong Mix(ulong digest, Vector3 v)
    {
        digest = (digest ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
        digest = (digest ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
        return (digest ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
    }
}
