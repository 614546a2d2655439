using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// Plays the swing course the way the swing benchmark does and prints a digest of every body's pose and
/// speed after each frame, so two runs (in one process or in two) can be compared frame by frame: the
/// game should replay the same taps into the same motion, to the bit.
/// </summary>
internal static class RepeatCheck
{
    public static int Run(TextWriter output, int frames, int runs, bool dump, bool threaded)
    {
        ulong[]? first = null;
        for (int run = 0; run < runs; run++)
        {
            var digests = Play(frames, threaded);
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

    private static ulong[] Play(int frames, bool threaded)
    {
        var course = SwingCourse.Start();
        var host = course.Host;
        // Threads must change nothing: every step on them, whatever the world's size.
        if (threaded)
            PhysicsWorld.Of(host).ThreadedFromAwakeBodies = 1;
        var bodies = new List<PhysicsBody>();
        var digests = new ulong[frames];
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame % 60 == 0)
                course.TapAhead();
            host.RunFrame(SwingCourse.Delta);
            bodies.Clear();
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
