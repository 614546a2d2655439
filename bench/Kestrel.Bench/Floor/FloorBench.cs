/*
 * Times the full game frame and the bare physics library on the same recorded swing course and
 * prints how they compare. Both entry points first call Record, which plays the course once and
 * captures its physics input; each contestant then becomes a Side, whose Play advances it block by
 * block and adds to its tick lists and totals. Each side keeps its own frame counter across
 * blocks, so the recording has to cover the warm-up and every timed block. WorldCounts listens to
 * the library's step events to check that both worlds got like work, and Times and Line turn the
 * raw ticks into table rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// Our whole frame against the physics library alone, side by side in one process: the swing course with ten
/// heroes as the game plays it (taps included), and the same physics stepped by the library directly (see
/// <see cref="LibraryFloor"/>), each on one thread and on the library's worker threads. The sides run in blocks
/// of frames taken in turn, in one order and then the reverse, so that neither a warmer machine nor a later
/// start favours one of them; both play the same frames of the course in the same mode. The ratio of our frame
/// to the single-threaded floor is what the engine and the game cost over the physics they need.
/// </summary>
internal static class FloorBench
{
    /// <summary>
    /// Also the recording's pose interval: poses are kept after frames 300, 600, 900 and so on. A
    /// block can start from a recorded pose only when the warm-up is a multiple of 300; otherwise
    /// the lookup finds none and the floor's bodies carry on from where they are.
    /// </summary>
    private const int BlockFrames = 300;

    /// <summary>
    /// Needs at least one round, since the summaries index into the timed samples. A thread count
    /// of zero or less leaves the library's pool as it is.
    /// </summary>
    public static int Run(TextWriter output, int heroes, int warmUp, int rounds, int threads, bool persistent)
    {
        if (threads > 0)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        // Each side plays four blocks a round, two per mode. With 600 warm-up frames and 2 rounds
        // that is 600 + 2 * 4 * 300 = 3000 frames, and the floor reads one recorded entry for each
        // of them.
        int total = warmUp + rounds * 4 * BlockFrames;

        // The floor plays back what a run of the very same course asked of the physics: record it first. The
        // game's managers are one per process for now, so the game runs in one course at a time: the recorded
        // one first, then ours (the floor's course never runs a frame of the game).
        var recording = Record(heroes, total, out var recordedHips, out int hipsIndex);
        // Started with the same arguments as the recorded course, because the floor matches bodies
        // by index and its constructor throws when the body counts differ.
        var floorCourse = SwingCourse.Start(null, heroes - 1);
        var floor = new Side { Floor = new LibraryFloor(floorCourse, recording) };
        var course = SwingCourse.Start(null, heroes - 1);
        var ours = new Side { Course = course, World = PhysicsWorld.Of(course.Host) };
        if (persistent)
        {
            ours.World.World.ThreadModel = Jitter2.World.ThreadModelType.Persistent;
            floor.Floor.LibraryWorld.ThreadModel = Jitter2.World.ThreadModelType.Persistent;
        }
        // With no tick list the warm-up leaves the timings, byte counts and profile sums of the
        // side untouched, but it does advance the side's frame counter.
        ours.Play(warmUp, threaded: false, null);
        floor.Play(warmUp, threaded: false, null);
        // Created after the warm-up, so the per-step averages cover the timed blocks only, in both
        // modes.
        var oursCounts = new WorldCounts(ours.World.World);
        var floorCounts = new WorldCounts(floor.Floor.LibraryWorld);
        // Clears the garbage of three course start-ups and the warm-up, so that collecting it does
        // not fall into the timed blocks.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var profile = ours.World.Profile;
        profile.Enabled = true;
        // The floor has been summing stage times since its first step, warm-up included. This copy
        // is subtracted when printing; it must be a clone because the floor adds to the same array
        // in place.
        var floorStagesBefore = (double[])floor.Floor.Stages.Clone();
        int floorStepsBefore = floor.Floor.Steps;
        for (int round = 0; round < rounds; round++)
        {
            // The eight slots mirror each other: ours on one thread takes slots 1 and 8, the floor
            // 2 and 7, ours threaded 3 and 6, the floor 4 and 5. Each pair sums to 9, so a steady
            // drift weighs equally on all four. Each side on its own plays single, threaded,
            // threaded, single, which keeps both on the same frames in the same mode; reordering
            // these lines must preserve both properties.
            ours.Play(BlockFrames, threaded: false, ours.Single);
            floor.Play(BlockFrames, threaded: false, floor.Single);
            ours.Play(BlockFrames, threaded: true, ours.Threaded);
            floor.Play(BlockFrames, threaded: true, floor.Threaded);
            floor.Play(BlockFrames, threaded: true, floor.Threaded);
            ours.Play(BlockFrames, threaded: true, ours.Threaded);
            floor.Play(BlockFrames, threaded: false, floor.Single);
            ours.Play(BlockFrames, threaded: false, ours.Single);
        }

        var inv = CultureInfo.InvariantCulture;
        // Each mode gets two blocks a round, so 5 rounds give 3000 frames. Every per-frame figure
        // below divides by this.
        int perMode = rounds * 2 * BlockFrames;
        output.WriteLine(string.Format(inv, "swing course, {4} heroes, a web each second; {0:N0} frames of 1/60 s per side and mode in blocks of {1}, after {2:N0} warm-up frames; the library's threads: {3}",
            perMode, BlockFrames, warmUp, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount + (persistent ? ", kept spinning between steps" : ""), heroes));
        output.WriteLine("{0,-28} {1,10} {2,10} {3,10}", "per frame", "mean µs", "median µs", "99th % µs");
        var oursSingle = Times(ours.Single);
        var floorSingle = Times(floor.Single);
        var oursThreaded = Times(ours.Threaded);
        var floorThreaded = Times(floor.Threaded);
        Line(output, "ours, one thread", oursSingle);
        Line(output, "library floor, one thread", floorSingle);
        Line(output, "ours, threaded", oursThreaded);
        Line(output, "library floor, threaded", floorThreaded);
        output.WriteLine(string.Format(inv, "ours over the floor, one thread:          {0:F3}", oursSingle.Mean / floorSingle.Mean));
        output.WriteLine(string.Format(inv, "ours threaded over the one-thread floor:  {0:F3}", oursThreaded.Mean / floorSingle.Mean));
        output.WriteLine(string.Format(inv, "floor threaded over the one-thread floor: {0:F3}", floorThreaded.Mean / floorSingle.Mean));
        output.WriteLine(string.Format(inv, "the library's step inside our frames: {0:F1} µs a frame on one thread, {1:F1} threaded",
            ours.SingleLibraryTicks * 1_000_000.0 / Stopwatch.Frequency / perMode, ours.ThreadedLibraryTicks * 1_000_000.0 / Stopwatch.Frequency / perMode));
        // Turns a tick total over all of one mode's blocks into microseconds per frame.
        double perFrame = 1_000_000.0 / Stopwatch.Frequency / perMode;
        double own = ours.SingleOwnTicks.Sum() * perFrame;
        // The last figure is what remains of the mean frame after taking off the library's step
        // and the physics world's own four parts. The floor's spring time is argument 6 although
        // it is printed before argument 5.
        output.WriteLine(string.Format(inv, "ours on one thread, µs a frame: the physics world's own work {0:F1} (before the library's step {1:F1}, poses written back {2:F1}, contacts and triggers {3:F1}, springs in the sub-steps {4:F1}, the floor's {6:F1}); the rest of the frame {5:F1}",
            own, ours.SingleOwnTicks[0] * perFrame, ours.SingleOwnTicks[1] * perFrame, ours.SingleOwnTicks[2] * perFrame, ours.SingleOwnTicks[3] * perFrame,
            oursSingle.Mean - ours.SingleLibraryTicks * perFrame - own, floor.SingleFloorSpringTicks * perFrame));
        // The two byte figures have different scopes: the first covers the single-threaded blocks,
        // while the profile has been enabled through both modes.
        output.WriteLine(string.Format(inv, "managed bytes per frame, ours on one thread: {0:F2} ({1:N0} in all; {2:N0} of the two modes' were allocated inside the library's step)",
            (double)ours.Bytes / perMode, ours.Bytes, profile.LibraryBytes));
        // Steps are counted apart from frames because a frame plays however many steps the
        // recorded one made. Stage times are in milliseconds, hence the factor of 1000 below.
        int floorSteps = floor.Floor.Steps - floorStepsBefore;
        output.Write("library stages, µs a step, ours/floor:");
        for (int i = 0; i < PhysicsProfile.StageNames.Length; i++)
            output.Write(string.Format(inv, " {0} {1:F0}/{2:F0}", PhysicsProfile.StageNames[i], 1000 * profile.Stages[i] / profile.Steps, 1000 * (floor.Floor.Stages[i] - floorStagesBefore[i]) / floorSteps));
        output.WriteLine();
        output.WriteLine("library inputs a step, ours/floor: " + oursCounts.Text(floorCounts));
        output.WriteLine("the library's narrow phase against its pair entries, one thread: ours " + oursCounts.Fit() + "; floor " + floorCounts.Fit());
        // The index found in the recording is valid here too, since both body arrays are sorted by
        // the library's body id.
        var floorHips = floor.Floor.BodyPosition(hipsIndex);
        output.WriteLine(string.Format(inv, "main hero's hips at the end: recorded ({0:F1}, {1:F1}), floor ({2:F1}, {3:F1}); bodies that came or went while recording: {4}, {5}; springs with a body at their own end: {6}",
            recordedHips.X, recordedHips.Y, floorHips.X, floorHips.Y, recording.LateBodies, recording.GoneBodies, recording.SpringsOnBodies));
        course.Host.Shutdown();
        floorCourse.Host.Shutdown();
        return 0;
    }

    /// <summary>
    /// The library alone with each of its solve orders on the same recorded course, one thread: the figures behind
    /// the engine's choice of the repeatable order.
    /// </summary>
    public static int RunSolvers(TextWriter output, int warmUp, int rounds)
    {
        // The first entry is the base of the printed ratios and gets the "(ours)" label, so the
        // order matters.
        var modes = new[] { Jitter2.SolveMode.Deterministic, Jitter2.SolveMode.Regular };
        // Two blocks a round for each solve order, so each side needs the warm-up plus 600 frames
        // per round. The default courses below must hold the same bodies as this ten-hero one, or
        // the floor's constructor throws.
        var recording = Record(10, warmUp + rounds * 2 * BlockFrames, out _, out _);
        var courses = new SwingCourse[modes.Length];
        var sides = new Side[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            courses[i] = SwingCourse.Start();
            sides[i] = new Side { Floor = new LibraryFloor(courses[i], recording) };
            // Set before the warm-up, so each world reaches its timed blocks under the order it is
            // measured with.
            sides[i].Floor!.LibraryWorld.SolveMode = modes[i];
            sides[i].Play(warmUp, threaded: false, null);
        }
        for (int round = 0; round < rounds; round++)
        {
            // Forward and then backward, so the two orders run as A B B A and a steady drift
            // cancels out.
            for (int i = 0; i < modes.Length; i++)
                sides[i].Play(BlockFrames, threaded: false, sides[i].Single);
            for (int i = modes.Length - 1; i >= 0; i--)
                sides[i].Play(BlockFrames, threaded: false, sides[i].Single);
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "the library alone on the swing course with ten heroes, one thread, {0:N0} frames per solve order in blocks of {1} after {2:N0} warm-up frames",
            rounds * 2 * BlockFrames, BlockFrames, warmUp));
        output.WriteLine("{0,-28} {1,10} {2,10} {3,10}", "per frame", "mean µs", "median µs", "99th % µs");
        var first = Times(sides[0].Single);
        for (int i = 0; i < modes.Length; i++)
        {
            var t = Times(sides[i].Single);
            Line(output, modes[i] + (i == 0 ? " (ours)" : ""), t);
            if (i > 0)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} over {1}: {2:F3}", modes[i], modes[0], t.Mean / first.Mean));
        }
        foreach (var course in courses)
            course.Host.Shutdown();
        return 0;
    }

    // Plays the course once as the game does, tapping, and keeps what it asked of the physics.
    private static FloorRecording Record(int heroes, int frames, out System.Numerics.Vector3 hips, out int hipsIndex)
    {
        var recorded = SwingCourse.Start(null, heroes - 1);
        // Has to exist before the first frame: it takes its list of bodies now and hooks the
        // world's step events, so earlier steps would be missing from the playback.
        var recording = new FloorRecording(PhysicsWorld.Of(recorded.Host), recorded.Host.Clock.FixedStep) { SnapEvery = BlockFrames };
        for (int frame = 0; frame < frames; frame++)
        {
            // Side.Play makes the same test on its own frame counter, so ours taps on the frames
            // this run tapped on, beginning with frame 0.
            if (frame % SwingBench.TapEvery == 0)
                recorded.TapAhead();
            recorded.Host.RunFrame(SwingCourse.Delta);
            // Closes the frame by storing how many physics steps it made, which the floor later
            // replays as one frame.
            recording.EndFrame();
        }
        // Finish and the hips both read the live world, so they come before the shutdown.
        recording.Finish();
        hips = recorded.Main.Position;
        hipsIndex = Array.IndexOf(recording.Bodies, recorded.Main.Hips!.Owner.GetComponent<PhysicsBody>()!.State!.Rigid);
        recorded.Host.Shutdown();
        return recording;
    }

    /// <summary>
    /// The column widths match the header lines written by the callers.
    /// </summary>
    private static void Line(TextWriter output, string name, (double Mean, double Median, double P99) t)
        => output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,10:F1} {2,10:F1} {3,10:F1}", name, t.Mean, t.Median, t.P99));

    /// <summary>
    /// Mean, median and 99th percentile in microseconds, from a sorted copy so the list keeps its
    /// playing order. For 600 samples the median is index 300, the upper of the middle two, and the
    /// percentile is index ceil(594) - 1 = 593. An empty list throws.
    /// </summary>
    private static (double Mean, double Median, double P99) Times(List<long> ticks)
    {
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (long t in sorted)
            sum += t;
        double scale = 1_000_000.0 / Stopwatch.Frequency;
        return (sum / sorted.Length * scale, sorted[sorted.Length / 2] * scale, sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1] * scale);
    }

    // What the library had to do each step, read as it began, and its narrow phase against the pair entries it
    // walks: both sides should hand it the same work.
    private sealed class WorldCounts
    {
        /// <summary>
        /// The totals below are sums over all steps since construction; Text divides them by the
        /// step count.
        /// </summary>
        private readonly Jitter2.World _world;
        private long _slots, _moved, _steps, _awake, _contacts, _activeContacts, _pairs, _constraints, _substeps;

        public WorldCounts(Jitter2.World world)
        {
            _world = world;
            // Count stores the pair entries as the step begins, and the handler after the step
            // joins them with that same step's narrow-phase time, so the two lists stay parallel.
            world.PreStep += _ => Count();
            world.PostStep += _ =>
            {
                if (!Sampling)
                    return;
                _entries.Add(_lastPairs);
                _narrow.Add(_world.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase] * 1000);
            };
        }

        /// <summary>
        /// Shared by both worlds' counters, which works because only one side plays at a time and
        /// Play sets it at the start of each block. It is true only in timed single-threaded
        /// blocks.
        /// </summary>
        public static bool Sampling;
        // Sized up front: the timed frames must not allocate for the bench's own figures.
        private readonly List<double> _entries = new(16384), _narrow = new(16384);
        private int _lastPairs;

        /// <summary>
        /// Fits a least-squares line of narrow-phase time over pair entries. Samples of 20 µs at
        /// 1000 entries and 30 µs at 2000 give 5000 / 500000 = 0.01 µs, printed as 10 ns an entry.
        /// If every step had the same entry count the slope is reported as 0; with no samples
        /// Average throws.
        /// </summary>
        public string Fit()
        {
            double mx = _entries.Average(), my = _narrow.Average();
            double sxy = 0, sxx = 0;
            for (int i = 0; i < _entries.Count; i++)
            {
                sxy += (_entries[i] - mx) * (_narrow[i] - my);
                sxx += (_entries[i] - mx) * (_entries[i] - mx);
            }
            double slope = sxx > 0 ? sxy / sxx : 0;
            return string.Format(CultureInfo.InvariantCulture, "{0:F1} µs a step at {1:F0} entries ({2:F0} ns an entry)", my, mx, slope * 1000);
        }

        private void Count()
        {
            var data = _world.RawData;
            _steps++;
            _awake += data.ActiveRigidBodies.Length;
            _contacts += data.Contacts.Length;
            _activeContacts += data.ActiveContacts.Length;
            _lastPairs = _world.DynamicTree.HashSetInfo.Count;
            _pairs += _lastPairs;
            // The library keeps small constraints in a list of their own, so both are added.
            _constraints += data.ActiveConstraints.Length + data.ActiveSmallConstraints.Length;
            _substeps += _world.SubstepCount;
            _slots += _world.DynamicTree.HashSetInfo.TotalSize;
            _moved += _world.DynamicTree.UpdatedProxyCount;
        }

        /// <summary>
        /// Each world is averaged over its own steps, so the pairs compare even if the step counts
        /// differ.
        /// </summary>
        public string Text(WorldCounts floor) => string.Format(CultureInfo.InvariantCulture,
            "awake bodies {0:F1}/{1:F1}, arbiters {2:F1}/{3:F1} ({4:F1}/{5:F1} awake), broad-phase pairs {6:F1}/{7:F1}, awake constraints {8:F1}/{9:F1}, sub-steps {10:F2}/{11:F2}, pair slots {12:F0}/{13:F0}, proxies re-inserted {14:F1}/{15:F1}",
            (double)_awake / _steps, (double)floor._awake / floor._steps, (double)_contacts / _steps, (double)floor._contacts / floor._steps,
            (double)_activeContacts / _steps, (double)floor._activeContacts / floor._steps, (double)_pairs / _steps, (double)floor._pairs / floor._steps,
            (double)_constraints / _steps, (double)floor._constraints / floor._steps, (double)_substeps / _steps, (double)floor._substeps / floor._steps, (double)_slots / _steps, (double)floor._slots / floor._steps, (double)_moved / _steps, (double)floor._moved / floor._steps);
    }

    /// <summary>
    /// One contestant: either Course and World are set, for the full game, or Floor alone, for the
    /// playback.
    /// </summary>
    private sealed class Side
    {
        /// <summary>
        /// Room for 8192 frames, enough for 13 rounds at 600 a round; growing the list inside a
        /// timed single-threaded block would show up in Bytes.
        /// </summary>
        public readonly List<long> Single = new(8192);
        public readonly List<long> Threaded = new(8192);
        public SwingCourse? Course;
        public PhysicsWorld? World;
        public LibraryFloor? Floor;
        public long Bytes;
        public long SingleLibraryTicks;
        public long ThreadedLibraryTicks;
        // Our own parts of the physics step on one thread: before the library's step, the write-back, the contact pass, springs.
        public readonly long[] SingleOwnTicks = new long[4];
        public long SingleFloorSpringTicks;
        /// <summary>
        /// Runs on through the warm-up and every block, so the taps keep their rhythm across block
        /// borders.
        /// </summary>
        private int _frame;

        // Compiled optimised from the start: the loop is entered a few times only, and on-stack replacement allocates.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Play(int frames, bool threaded, List<long>? ticks)
        {
            if (World != null)
                World.ThreadedFromAwakeBodies = threaded ? 1 : 0;
            if (Floor != null)
            {
                // Mode and poses are set before any clock starts, so moving the bodies costs the
                // timed frames nothing.
                Floor.Threaded = threaded;
                Floor.SnapToRecorded();
            }
            WorldCounts.Sampling = ticks != null && !threaded;
            // These counters are running totals; the block's share is the difference taken after
            // the loop.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long libraryBefore = World?.Profile.LibraryTicks ?? 0;
            var profile = World?.Profile;
            long beforeBefore = profile?.BeforeStepTicks ?? 0, afterBefore = profile?.AfterStepTicks ?? 0;
            long contactsBefore = profile?.ContactTicks ?? 0, substepsBefore = profile?.SubstepTicks ?? 0;
            long floorSpringsBefore = Floor?.SpringTicks ?? 0;
            for (int i = 0; i < frames; i++)
            {
                long started = Stopwatch.GetTimestamp();
                if (Course != null)
                {
                    // A tap's ten web shots belong to the frame that handles them.
                    if (_frame % SwingBench.TapEvery == 0)
                        Course.TapAhead();
                    Course.Host.RunFrame(SwingCourse.Delta);
                }
                else
                    Floor!.RunFrame();
                // Without a list, as in the warm-up, the elapsed time is dropped.
                ticks?.Add(Stopwatch.GetTimestamp() - started);
                _frame++;
            }
            // The allocation counter sees the calling thread alone, so only blocks without worker
            // threads are added.
            if (ticks != null && !threaded)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                if (Floor != null)
                    SingleFloorSpringTicks += Floor.SpringTicks - floorSpringsBefore;
            }
            if (World != null && ticks != null)
            {
                long library = World.Profile.LibraryTicks - libraryBefore;
                if (threaded)
                    ThreadedLibraryTicks += library;
                else
                {
                    SingleLibraryTicks += library;
                    // The order of these four slots is fixed by the labels Run prints: before the
                    // step, write-back, contacts, springs.
                    SingleOwnTicks[0] += World.Profile.BeforeStepTicks - beforeBefore;
                    SingleOwnTicks[1] += World.Profile.AfterStepTicks - afterBefore;
                    SingleOwnTicks[2] += World.Profile.ContactTicks - contactsBefore;
                    SingleOwnTicks[3] += World.Profile.SubstepTicks - substepsBefore;
                }
            }
        }
    }
}
