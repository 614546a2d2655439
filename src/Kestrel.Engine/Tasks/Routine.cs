using System.Collections;

namespace Kestrel.Engine.Tasks;

/// <summary>
/// A frame-task routine that is started again and again without allocating. Its body is an ordinary iterator
/// written as a loop over its starts: it is made once, waits for a start at the top of its loop, and is
/// resumed there by every later start.
/// <code>
/// IEnumerator Flights(RoutineRun&lt;Vector3&gt; run)
/// {
///     while (true)
///     {
///         yield return Routine.WaitForStart; // one pass of the loop is one run
///         while (!MoveTowards(run.Args))
///         {
///             yield return Wait.PhysicsStep;
///             if (run.Stopped)
///                 break;                      // nothing of a stopped run may act
///         }
///     }
/// }
/// </code>
/// Two rules make a body safe to start again. Each run ends by going back to <see cref="WaitForStart"/>
/// (a body that leaves its loop is never started again; the next start makes a new one). After every wait
/// that is followed by more work, the body tests <see cref="RoutineRun.Stopped"/> and, if it is set, goes
/// straight back to the top: a run whose task was stopped is resumed once with it set, on the next start,
/// to bring it back there, and a body that yields anything but <see cref="WaitForStart"/> then is an error.
/// </summary>
public sealed class Routine
{
    private readonly Routine<ValueTuple> _runs;

    /// <param name="body">Called once for every body the routine needs (one per run going on at once) to make its iterator.</param>
    public Routine(Func<RoutineRun, IEnumerator> body) => _runs = new Routine<ValueTuple>(body);

    /// <summary>Yielded by a routine's body at the top of its loop: this run ends and the body waits for the next start.</summary>
    public static readonly object WaitForStart = new StartMarker();

    /// <summary>
    /// The next run, to be started as a task or yielded as a nested sequence straight away, once. A free body
    /// is used again; a new one is made only while every body made so far is running.
    /// </summary>
    public IEnumerator Next() => _runs.Next(default);

    /// <summary>
    /// Makes free bodies now until there are <paramref name="bodies"/>, so as many runs going on at once make
    /// none: for a component to call while it loads.
    /// </summary>
    public void Prepare(int bodies = 1) => _runs.Prepare(bodies);

    /// <summary>True for the task types whose instances belong to the run they serve: never copied by clones nor written by files.</summary>
    internal static bool IsTaskMachinery(Type type) =>
        type == typeof(FrameTask) || type == typeof(Routine) || typeof(RoutineRun).IsAssignableFrom(type)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Routine<>));

    private sealed class StartMarker
    {
        public override string ToString() => "wait for start";
    }
}

/// <summary>A <see cref="Routine"/> whose runs take arguments, read by the body from <see cref="RoutineRun{TArgs}.Args"/>.</summary>
public sealed class Routine<TArgs>
{
    private readonly Func<RoutineRun<TArgs>, IEnumerator> _body;
    // Room for two free bodies from the start: the first run to end in play then grows nothing.
    private readonly Stack<RoutineRun<TArgs>> _free = new(2);

    /// <param name="body">Called once for every body the routine needs (one per run going on at once) to make its iterator.</param>
    public Routine(Func<RoutineRun<TArgs>, IEnumerator> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _body = body;
    }

    /// <summary>The next run with <paramref name="args"/>; see <see cref="Routine.Next"/>.</summary>
    public IEnumerator Next(TArgs args)
    {
        while (_free.TryPop(out var free))
        {
            if (free.Rewind())
            {
                free.HandOut(args);
                return free;
            }
        }
        var run = new RoutineRun<TArgs>(this);
        run.Make(_body(run));
        run.HandOut(args);
        return run;
    }

    /// <summary>Makes free bodies now until there are <paramref name="bodies"/>; see <see cref="Routine.Prepare"/>.</summary>
    public void Prepare(int bodies = 1)
    {
        while (_free.Count < bodies)
        {
            var run = new RoutineRun<TArgs>(this);
            run.Make(_body(run));
            _free.Push(run);
        }
    }

    internal void Free(RoutineRun<TArgs> run) => _free.Push(run);
}

/// <summary>
/// One body of a <see cref="Routine"/> and the run it is on. The scheduler steps it like any iterator and
/// tells it when the task it runs in is stopped; it then goes back to its routine's free bodies.
/// </summary>
public abstract class RoutineRun : IEnumerator
{
    private enum State
    {
        /// <summary>At its wait for a start, free.</summary>
        Parked,
        /// <summary>Handed out for a start that has not stepped it yet.</summary>
        HandedOut,
        Running,
        /// <summary>Inside its own step (or being brought back to its top).</summary>
        Stepping,
        /// <summary>Free, but still at the wait where its task was stopped.</summary>
        Stopped,
        /// <summary>Threw or left its loop: never used again.</summary>
        Dead,
    }

    private IEnumerator _body = null!;
    private State _state;
    private bool _stopWhileStepping;

    private protected RoutineRun()
    {
    }

    /// <summary>
    /// True while a run whose task was stopped is resumed to bring its body back to the top of its loop; the
    /// body must then go straight back to <see cref="Routine.WaitForStart"/>.
    /// </summary>
    public bool Stopped { get; private set; }

    /// <summary>What the run waits for now.</summary>
    public object? Current { get; private set; }

    /// <summary>Steps the run to its next wait; false once it is back at its wait for a start (the run has ended).</summary>
    public bool MoveNext()
    {
        if (_state is not (State.HandedOut or State.Running))
            return false;
        if (!StepBody())
        {
            _state = State.Dead;
            Current = null;
            return false;
        }
        var yielded = _body.Current;
        if (ReferenceEquals(yielded, Routine.WaitForStart))
        {
            Current = null;
            _stopWhileStepping = false;
            Park(State.Parked);
            return false;
        }
        Current = yielded;
        if (_stopWhileStepping)
        {
            // The run stopped its own task: the scheduler drops this wait, and the body is brought back later.
            _stopWhileStepping = false;
            Park(State.Stopped);
        }
        else
            _state = State.Running;
        return true;
    }

    /// <summary>Not supported: a run is started again through its routine.</summary>
    public void Reset() => throw new NotSupportedException("a routine's run is started again through its routine");

    /// <summary>The task running this body was stopped (or refused to start), or it ended.</summary>
    internal void TaskStopped()
    {
        switch (_state)
        {
            case State.HandedOut:
                Park(State.Parked);
                break;
            case State.Running:
                Park(State.Stopped);
                break;
            case State.Stepping:
                _stopWhileStepping = true;
                break;
        }
    }

    internal void Make(IEnumerator body)
    {
        _body = body;
        _state = State.Stepping;
        if (!body.MoveNext() || !ReferenceEquals(body.Current, Routine.WaitForStart))
        {
            _state = State.Dead;
            throw new InvalidOperationException($"{Name} must wait for its start (yield Routine.WaitForStart) before anything else");
        }
        _state = State.Parked;
    }

    internal void MarkHandedOut() => _state = State.HandedOut;

    /// <summary>
    /// Makes a free body ready for a new run: a stopped one is resumed with <see cref="Stopped"/> set until it
    /// is back at its wait for a start. False if it turned out dead.
    /// </summary>
    internal bool Rewind()
    {
        if (_state == State.Parked)
            return true;
        if (_state != State.Stopped)
            return false;
        Stopped = true;
        bool more;
        try
        {
            more = StepBody();
        }
        finally
        {
            Stopped = false;
        }
        if (more && ReferenceEquals(_body.Current, Routine.WaitForStart))
        {
            _state = State.Parked;
            return true;
        }
        _state = State.Dead;
        if (!more)
            return false;
        throw new InvalidOperationException($"{Name} went on after its run was stopped: after a wait it must test Stopped and go back to wait for its start");
    }

    /// <summary>Runs the body to its next wait; a body that throws is never used again.</summary>
    private bool StepBody()
    {
        _state = State.Stepping;
        try
        {
            return _body.MoveNext();
        }
        catch
        {
            _state = State.Dead;
            throw;
        }
    }

    private void Park(State state)
    {
        _state = state;
        Release();
    }

    /// <summary>Forgets the run's arguments and goes back to the routine's free bodies.</summary>
    private protected abstract void Release();

    /// <summary>"Type.Method" of the body, for errors.</summary>
    private string Name
    {
        get
        {
            var type = _body.GetType();
            string name = type.Name;
            int close = name.IndexOf('>');
            if (name.StartsWith('<') && close > 1)
                name = name[1..close];
            return type.DeclaringType is { } owner ? $"{owner.Name}.{name}" : name;
        }
    }
}

/// <summary>A <see cref="RoutineRun"/> of a routine whose runs take arguments.</summary>
public sealed class RoutineRun<TArgs> : RoutineRun
{
    private readonly Routine<TArgs> _routine;

    internal RoutineRun(Routine<TArgs> routine) => _routine = routine;

    /// <summary>The arguments of the current run, as given to <see cref="Routine{TArgs}.Next"/>.</summary>
    public TArgs Args { get; private set; } = default!;

    internal void HandOut(TArgs args)
    {
        Args = args;
        MarkHandedOut();
    }

    private protected override void Release()
    {
        Args = default!;
        _routine.Free(this);
    }
}
