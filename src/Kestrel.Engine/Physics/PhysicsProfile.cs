using System.Diagnostics;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Where the physics steps' time went, for benchmarks: the library's own step apart from ours. Off by default,
/// and then a step reads no clock and counts nothing. Switch it on with <see cref="Enabled"/>; the figures add up
/// over every step from then on until <see cref="Reset"/>.
/// </summary>
public sealed class PhysicsProfile
{
    /// <summary>When true, every physics step adds its figures here; when false, the step does no timing at all.</summary>
    public bool Enabled { get; set; }

    /// <summary>Physics steps counted since the last reset.</summary>
    public int Steps { get; internal set; }

    /// <summary>
    /// <see cref="Stopwatch"/> ticks spent inside the library's step, less the time our sub-step work (springs)
    /// took inside it: the library's share of the step, measured on the same run as the whole frame.
    /// </summary>
    public long LibraryTicks { get; internal set; }

    /// <summary><see cref="Stopwatch"/> ticks our sub-step work took inside the library's step.</summary>
    public long SubstepTicks { get; internal set; }

    /// <summary>
    /// <see cref="Stopwatch"/> ticks of our work before the library's step: destroyed objects dropped, changes
    /// applied, poses taken from transforms, pushes, damping, joints' and springs' preparation.
    /// </summary>
    public long BeforeStepTicks { get; internal set; }

    /// <summary><see cref="Stopwatch"/> ticks of writing the bodies' poses back to their transforms after the step.</summary>
    public long AfterStepTicks { get; internal set; }

    /// <summary><see cref="Stopwatch"/> ticks of the contact and trigger pass after the step, the hooks it runs included.</summary>
    public long ContactTicks { get; internal set; }

    /// <summary>
    /// Managed bytes allocated on the stepping thread inside the library's step (as contact pairs form and its
    /// sets grow). Bytes its worker threads allocate, when it steps on several, are not seen here.
    /// </summary>
    public long LibraryBytes { get; internal set; }

    /// <summary>Awake bodies (static level geometry included) summed over the counted steps, read as each step began.</summary>
    public long AwakeBodies { get; internal set; }

    /// <summary>The library's own timings of the stages of its step, in milliseconds summed over the counted steps (see <see cref="StageNames"/>).</summary>
    internal double[] Stages { get; } = new double[StageNames.Length];

    /// <summary>The names of the library's step stages, in the order of <see cref="Stages"/>.</summary>
    internal static readonly string[] StageNames = Enum.GetNames<Jitter2.World.Timings>()[..(int)Jitter2.World.Timings.Last];

    /// <summary>Whether the last step was simulated on several threads.</summary>
    public bool LastStepThreaded { get; internal set; }

    /// <summary>The library's mean share of a step, in milliseconds.</summary>
    public double LibraryMillisecondsPerStep => Steps == 0 ? 0 : LibraryTicks * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Sets every figure back to zero; <see cref="Enabled"/> stays as it is.</summary>
    public void Reset()
    {
        Steps = 0;
        LibraryTicks = 0;
        SubstepTicks = 0;
        BeforeStepTicks = 0;
        AfterStepTicks = 0;
        ContactTicks = 0;
        LibraryBytes = 0;
        AwakeBodies = 0;
        Array.Clear(Stages);
    }
}
