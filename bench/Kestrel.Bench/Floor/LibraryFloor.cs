using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// The swing course's physics with the library alone: the library world of a second course, built by the engine
/// from the same content in the same way (the same static boxes, bones, shapes, masses, joints, filter and solver
/// settings, to the bit), which from then on only the library steps. The engine and the game never run on it
/// again: it plays back what the game asked of the physics in a recorded run of the same course, step by step
/// (the velocity changes made before the step, the bodies' motion kinds and damping, and the webs' springs,
/// which it solves in every sub-step as the engine's spring link does).
/// </summary>
internal sealed class LibraryFloor
{
    private readonly World _world;
    private readonly RigidBody[] _bodies;
    private readonly FloorRecording _recording;
    private int _frame;
    private int _step;
    private int _springFirst;
    private int _springCount;

    /// <summary>Takes over the library world of <paramref name="course"/>, which must have been started as the recorded one was.</summary>
    public LibraryFloor(SwingCourse course, FloorRecording recording)
    {
        _recording = recording;
        // The engine's own springs would act on the world inside its step: they go, and the recorded ones come instead.
        var links = new List<SpringLink>();
        course.Host.FindAll(links);
        foreach (var link in links)
            link.Enabled = false;
        _world = PhysicsWorld.Of(course.Host).World;
        _bodies = FloorRecording.BodiesOf(_world);
        if (_bodies.Length != recording.Bodies.Length)
            throw new InvalidOperationException("the floor's course was not built as the recorded one was");
        _world.PreSubStep += ApplySprings;
    }

    /// <summary>Whether the next frames step on the library's worker threads too.</summary>
    public bool Threaded { get; set; }

    /// <summary>Where the main hero's hips are in this world, to show it played the same course.</summary>
    public Vector3 BodyPosition(int index) => JitterMath.ToNumerics(_bodies[index].Position);

    /// <summary>
    /// Puts every body where the recorded run had it after the frames played so far, when the recording kept that
    /// pose: the floor replays speeds, not places, so over thousands of frames its bodies drift from the recorded
    /// ones (heroes further apart touch less and cost the library less). Called between timed blocks only.
    /// </summary>
    public void SnapToRecorded()
    {
        if (!_recording.Poses.TryGetValue(_frame, out var poses))
            return;
        for (int i = 0; i < _bodies.Length; i++)
        {
            if (_bodies[i].MotionType == MotionType.Static)
                continue;
            _bodies[i].Position = poses[i].Position;
            _bodies[i].Orientation = poses[i].Orientation;
        }
    }

    /// <summary>Plays the physics steps the recorded run made in its next frame.</summary>
    public void RunFrame()
    {
        int steps = _recording.StepsInFrame[_frame++];
        for (int s = 0; s < steps; s++)
        {
            var velocities = _recording.Velocities;
            var motions = _recording.Motions;
            int first = _step * _bodies.Length * 2;
            for (int i = 0; i < _bodies.Length; i++)
            {
                // The game lets a bone go limp or holds it by its pose: the same switch at the same step.
                var motion = motions[_step * _bodies.Length + i];
                if (_bodies[i].MotionType != motion)
                    _bodies[i].MotionType = motion;
                var damping = _recording.Dampings[_step * _bodies.Length + i];
                if (_bodies[i].Damping != damping)
                    _bodies[i].Damping = damping;
                if (motion == MotionType.Static)
                    continue;
                // Each body starts the step at the speeds the recorded run gave it: the game's pushes and speed
                // limits, which depend on where the bodies are, never work against a state they were not made for.
                var body = _bodies[i];
                body.Velocity = JitterMath.ToJ(velocities[first + 2 * i]);
                body.AngularVelocity = JitterMath.ToJ(velocities[first + 2 * i + 1]);
                // As the engine does with a push: it wakes the body and starts its sleep count afresh.
                if (_recording.Pushed[_step * _bodies.Length + i])
                    body.SetActivationState(true);
            }
            _springFirst = _recording.SpringStart[_step];
            _springCount = _recording.SpringStart[_step + 1] - _springFirst;
            _world.SubstepCount = _recording.SubstepCounts[_step];
            AwakeBodies += _world.RigidBodies.ActiveCount;
            _world.Step(_recording.Step, Threaded);
            var timings = _world.DebugTimings;
            for (int t = 0; t < Stages.Length; t++)
                Stages[t] += timings[t];
            _step++;
        }
    }

    /// <summary>Awake bodies summed over the steps played, read as each step began.</summary>
    public long AwakeBodies { get; private set; }

    /// <summary>The library's own stage timings, in milliseconds summed over the steps played.</summary>
    public readonly double[] Stages = new double[PhysicsProfile.StageNames.Length];

    /// <summary>Steps played so far.</summary>
    public int Steps => _step;

    public World LibraryWorld => _world;

    // The webs' springs of this step, solved as the engine's spring link solves them (backward Euler along the
    // line; the pull beyond the link's cap goes to its sharers by mass, as one velocity change on each).
    private void ApplySprings(TimeStep time)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SolveSprings(time);
        SpringTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> ticks the floor's springs took inside the library's steps.</summary>
    public long SpringTicks { get; private set; }

    private void SolveSprings(TimeStep time)
    {
        float step = time.SubstepDt;
        var gravity = JitterMath.ToNumerics(_world.Gravity);
        var springs = _recording.Springs;
        for (int i = 0; i < _springCount; i++)
        {
            ref readonly var spring = ref springs[_springFirst + i];
            var far = _bodies[spring.Body];
            var position = JitterMath.ToNumerics(far.Position);
            var rotation = JitterMath.ToNumerics(far.Orientation);
            var farPoint = position + Vector3.Transform(spring.LocalPoint, rotation);
            var offset = farPoint - spring.Anchor;
            float length = offset.Length();
            if (length < 1e-6f)
                continue;
            float excess = length - Math.Clamp(length, spring.MinDistance, MathF.Max(spring.MaxDistance, spring.MinDistance));
            if (excess == 0f)
                continue;
            var direction = offset / length;
            float inverseMass = 1f / far.Mass;
            float gravityFar = far.AffectedByGravity ? Vector3.Dot(gravity, direction) : 0f;
            var farVelocity = JitterMath.ToNumerics(far.Velocity) + Vector3.Cross(JitterMath.ToNumerics(far.AngularVelocity), farPoint - position);
            float separating = Vector3.Dot(farVelocity - spring.AnchorVelocity, direction) + gravityFar * step;
            float after = (separating - step * spring.Spring * excess * inverseMass) / (1f + inverseMass * (step * spring.Damper + step * step * spring.Spring));
            float impulse = (after - separating) / inverseMass;
            float most = spring.MaxForce * step;
            float held = Math.Clamp(impulse, -most, most);
            far.ApplyImpulse(JitterMath.ToJ(direction * held), JitterMath.ToJ(farPoint));
            if (MathF.Abs(impulse) > most)
                Share(spring, direction * (impulse - held));
            if (!far.IsActive)
                far.SetActivationState(true);
        }
    }

    private void Share(in SpringRecord spring, Vector3 impulse)
    {
        var sharers = _recording.Sharers;
        float mass = 0f;
        for (int s = spring.FirstSharer; s < spring.FirstSharer + spring.SharerCount; s++)
            if (_bodies[sharers[s]].MotionType == MotionType.Dynamic)
                mass += _bodies[sharers[s]].Mass;
        if (mass <= 0f)
            return;
        var change = impulse / mass;
        for (int s = spring.FirstSharer; s < spring.FirstSharer + spring.SharerCount; s++)
        {
            var body = _bodies[sharers[s]];
            if (body.MotionType == MotionType.Dynamic)
                body.ApplyImpulse(JitterMath.ToJ(change * body.Mass), body.Position);
        }
    }

}

/// <summary>
/// What the game asked of the physics in one run of the swing course, step by step: the velocity changes of
/// every body made before the step, and the springs that pulled in it. Recorded from the library world's own
/// step events, so it holds exactly what the library was handed.
/// </summary>
internal sealed class FloorRecording
{
    public readonly RigidBody[] Bodies;
    public readonly float Step;
    public readonly List<int> StepsInFrame = new();
    public readonly List<Vector3> VelocityList = new();
    public readonly List<bool> PushedList = new();
    public readonly List<MotionType> MotionList = new();
    public readonly List<(float, float)> DampingList = new();
    public readonly List<int> SpringStart = new() { 0 };
    public readonly List<SpringRecord> SpringList = new();
    private readonly PhysicsWorld _world;
    private readonly Vector3[] _after;
    private readonly Dictionary<RigidBody, int> _index = new();
    private readonly List<SpringLink> _links = new();
    private readonly Dictionary<SpringLink, Vector3> _lastAnchor = new();
    private int _stepsThisFrame;


    public FloorRecording(PhysicsWorld world, float step)
    {
        _world = world;
        Step = step;
        Bodies = BodiesOf(world.World);
        for (int i = 0; i < Bodies.Length; i++)
            _index[Bodies[i]] = i;
        _after = new Vector3[Bodies.Length * 2];

        for (int i = 0; i < Bodies.Length; i++)
            Remember(i);
        world.World.PreStep += _ => OnPreStep();
        world.World.PostStep += _ => OnPostStep();
    }

    /// <summary>The bodies of a library world in the order the engine made them, which two courses started alike share.</summary>
    public static RigidBody[] BodiesOf(World world)
    {
        var bodies = new List<RigidBody>();
        foreach (var body in world.RigidBodies)
            if (body != world.NullBody && body.Shapes.Count > 0)
                bodies.Add(body);
        bodies.Sort((a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId));
        return bodies.ToArray();
    }

    /// <summary>The sub-steps the recorded world cut each step into, one entry a step.</summary>
    public readonly List<int> SubstepCounts = new();

    /// <summary>Every body's speed and spin as the step began, after the game's pushes, two entries a body and step.</summary>
    public Vector3[] Velocities { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Whether anything changed a body's speed between the last step and this one, one entry a body and step.</summary>
    public bool[] Pushed { get; private set; } = Array.Empty<bool>();

    public SpringRecord[] Springs { get; private set; } = Array.Empty<SpringRecord>();

    /// <summary>The bodies that share each spring's pull beyond its cap, as indices of <see cref="Bodies"/>; a spring names its run.</summary>
    public int[] Sharers { get; private set; } = Array.Empty<int>();

    public readonly List<int> SharerList = new();

    public MotionType[] Motions { get; private set; } = Array.Empty<MotionType>();

    public (float, float)[] Dampings { get; private set; } = Array.Empty<(float, float)>();

    /// <summary>Bodies that came into the world after the recording began; the floor has no copy of them.</summary>
    public int LateBodies { get; private set; }

    /// <summary>Bodies that left the world while recording; the floor keeps simulating its copies.</summary>
    public int GoneBodies { get; private set; }

    /// <summary>Spring steps whose own end was on a body, which the floor does not pull; there should be none.</summary>
    public int SpringsOnBodies { get; private set; }

    /// <summary>Every body's pose after each <see cref="SnapEvery"/>-th frame, keyed by the frames played by then.</summary>
    public readonly Dictionary<int, (JVector Position, JQuaternion Orientation)[]> Poses = new();

    /// <summary>How often, in frames, the recording keeps every body's pose for the floor to start a block from.</summary>
    public int SnapEvery { get; init; } = int.MaxValue;

    public void EndFrame()
    {
        StepsInFrame.Add(_stepsThisFrame);
        if (StepsInFrame.Count % SnapEvery == 0)
        {
            var poses = new (JVector, JQuaternion)[Bodies.Length];
            for (int i = 0; i < Bodies.Length; i++)
                poses[i] = Bodies[i].IsValid ? (Bodies[i].Position, Bodies[i].Orientation) : (JVector.Zero, JQuaternion.Identity);
            Poses[StepsInFrame.Count] = poses;
        }
        _stepsThisFrame = 0;
    }

    /// <summary>Freezes the recording into arrays, which the floor reads while it steps.</summary>
    public void Finish()
    {
        Velocities = VelocityList.ToArray();
        Pushed = PushedList.ToArray();
        Springs = SpringList.ToArray();
        Sharers = SharerList.ToArray();
        Motions = MotionList.ToArray();
        Dampings = DampingList.ToArray();
        foreach (var body in _world.World.RigidBodies)
            if (body.Shapes.Count > 0 && !_index.ContainsKey(body))
                LateBodies++;
        foreach (var body in Bodies)
            if (!body.IsValid)
                GoneBodies++;
    }

    private void Remember(int i)
    {
        _after[2 * i] = JitterMath.ToNumerics(Bodies[i].Velocity);
        _after[2 * i + 1] = JitterMath.ToNumerics(Bodies[i].AngularVelocity);
    }

    private void OnPreStep()
    {
        _stepsThisFrame++;
        // The game may ask for finer sub-steps than the default (the ragdoll does), so the floor takes each step's own count.
        SubstepCounts.Add(_world.World.SubstepCount);
        for (int i = 0; i < Bodies.Length; i++)
        {
            var body = Bodies[i];
            bool moves = body.IsValid && body.MotionType != MotionType.Static;
            MotionList.Add(body.IsValid ? body.MotionType : MotionType.Static);
            DampingList.Add(body.IsValid ? body.Damping : (0f, 0f));

            var velocity = moves ? JitterMath.ToNumerics(body.Velocity) : Vector3.Zero;
            var spin = moves ? JitterMath.ToNumerics(body.AngularVelocity) : Vector3.Zero;
            VelocityList.Add(velocity);
            VelocityList.Add(spin);
            PushedList.Add(moves && (velocity != _after[2 * i] || spin != _after[2 * i + 1]));
        }
        _links.Clear();
        _world.Host.FindAll(_links);
        foreach (var link in _links)
        {
            var far = link.ConnectedBody?.State?.Rigid;
            if (far == null || !link.IsActiveAndEnabled || !_index.TryGetValue(far, out int index))
                continue;
            var farPoint = link.ConnectedBody!.Transform.TransformPoint(link.ConnectedAnchor);
            var inverse = Quaternion.Inverse(JitterMath.ToNumerics(far.Orientation));
            var anchor = link.Transform.TransformPoint(link.Anchor);
            // As the spring link takes it: a bare end's speed is how far it went since the last step, and a jump is no speed.
            var moved = _lastAnchor.TryGetValue(link, out var last) ? anchor - last : Vector3.Zero;
            _lastAnchor[link] = anchor;
            if (link.Owner.GetComponent<PhysicsBody>() != null)
                SpringsOnBodies++;
            int firstSharer = SharerList.Count;
            foreach (var sharer in link.Sharers)
                if (sharer.State?.Rigid is { } rigid && _index.TryGetValue(rigid, out int sharerIndex))
                    SharerList.Add(sharerIndex);
            SpringList.Add(new SpringRecord
            {
                Body = index,
                LocalPoint = Vector3.Transform(farPoint - JitterMath.ToNumerics(far.Position), inverse),
                Anchor = anchor,
                AnchorVelocity = moved.LengthSquared() > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance ? Vector3.Zero : moved / Step,
                Spring = link.Spring,
                Damper = link.Damper,
                MinDistance = link.MinDistance,
                MaxDistance = link.MaxDistance,
                MaxForce = link.MaxForce,
                FirstSharer = firstSharer,
                SharerCount = SharerList.Count - firstSharer,
            });
        }
        SpringStart.Add(SpringList.Count);
    }

    private void OnPostStep()
    {
        for (int i = 0; i < Bodies.Length; i++)
            if (Bodies[i].IsValid)
                Remember(i);
    }
}

internal struct SpringRecord
{
    public int Body;
    public Vector3 LocalPoint;
    public Vector3 Anchor;
    public Vector3 AnchorVelocity;
    public float Spring;
    public float Damper;
    public float MinDistance;
    public float MaxDistance;
    public float MaxForce;
    public int FirstSharer;
    public int SharerCount;
}
