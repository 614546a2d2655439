using System.Numerics;
using Jitter2;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// The physics of one engine host, plugged into its frame loop. Each physics step, after the physics-step hooks:
/// changes made since the last step are applied (new and removed colliders and bodies, moved transforms, pushes,
/// springs), the world is simulated, simulated poses are written back to the transforms, and then the contact and
/// trigger hooks run. Changes made inside those hooks take effect from the next step. It is created on demand by
/// the first body or collider (see <see cref="Of"/>).
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    /// <summary>Longest sub-step the world is simulated with; longer physics steps are cut into equal sub-steps.</summary>
    public const float MaxSubstep = 1f / 60f;

    /// <summary>A kinematic body whose transform jumps further than this in one step is teleported instead of swept there.</summary>
    public const float TeleportDistance = 2f;

    private readonly EngineHost _host;
    private readonly List<ShapeCollider> _colliders = new();
    // The triggers among the colliders, in the same order; rebuilt after a collider comes, goes or changes kind.
    private readonly List<ShapeCollider> _triggers = new();
    private bool _triggersDirty;
    private readonly List<BodyState> _moving = new();
    private readonly List<BodyState> _statics = new();
    private readonly List<BodyState> _dirtyStates = new();
    // Bodies pushed or with new drag since the last step: the only ones the step must look at for that.
    private readonly List<PhysicsBody> _attention = new();
    private float _attentionStep = float.NaN;
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly ContactReporter _contacts;
    private readonly LayerFilter _layerFilter;
    private LayerMatrix _layers = new();
    private int _layersVersion;
    private bool _bindingsDirty;
    private bool _movingOrderDirty;
    private int _nextColliderId;
    private int _scaleVersionSeen = -1;
    private int _destroyRequestsSeen = -1;
    private bool _shutDown;
    private int _threadedFrom = DefaultThreadedFromAwakeBodies;
    private float _substepLength = MaxSubstep;

    private PhysicsWorld(EngineHost host)
    {
        _host = host;
        LibraryWarmUp.Start();
        World = new World();
        World.AllowDeactivation = true;
        // The library's fast solver orders its work by state that differs from one process to the next, so
        // the same taps gave a different swing on every start; the repeatable order costs little at our sizes.
        World.SolveMode = SolveMode.Deterministic;
        _layerFilter = new LayerFilter(this);
        World.BroadPhaseFilter = _layerFilter;
        _contacts = new ContactReporter(this);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        World.PreSubStep += OnPreSubStep;
    }

    /// <summary>The physics of <paramref name="host"/>, created and added to its frame loop on first use.</summary>
    public static PhysicsWorld Of(EngineHost host)
    {
        var existing = host.GetSystem<PhysicsWorld>();
        if (existing != null)
            return existing;
        var world = new PhysicsWorld(host);
        host.AddSystem(world);
        return world;
    }

    /// <summary>The world's gravity in metres per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToNumerics(World.Gravity);
        set
        {
            if (!JitterMath.IsFinite(value))
                throw new ArgumentException("gravity must be finite", nameof(value));
            World.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>The layer collision matrix; replacing it or changing it applies from the next step and drops forbidden contacts.</summary>
    public LayerMatrix Layers
    {
        get => _layers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _layers = value;
            _layersVersion = -1;
        }
    }

    /// <summary>Sub-steps each physics step of <paramref name="step"/> seconds is simulated in: 1 up to 1/60 s, 2 at 0.02 s.</summary>
    public static int SubstepsFor(float step) => SubstepsFor(step, MaxSubstep);

    /// <summary>Sub-steps of at most <paramref name="substep"/> seconds that a physics step of <paramref name="step"/> seconds is cut into.</summary>
    public static int SubstepsFor(float step, float substep) => Math.Max(1, (int)MathF.Ceiling(step / substep - 1e-3f));

    /// <summary>
    /// The longest sub-step this world is simulated with, in seconds (<see cref="MaxSubstep"/> unless the game asks
    /// for finer); from the next physics step. Finer sub-steps hold joints and contacts tighter at a cost per sub-step.
    /// </summary>
    public float SubstepLength
    {
        get => _substepLength;
        set
        {
            if (!(value > 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the sub-step length must be above 0 and at most 1 second");
            _substepLength = value;
        }
    }

    /// <summary>
    /// Awake bodies from which a step is simulated on the library's worker threads as well as the stepping one;
    /// 0 keeps every step on the stepping thread. Threads change nothing but the time: the repeatable solve order
    /// gives the same motion to the bit either way. It applies from the next step.
    /// </summary>
    public int ThreadedFromAwakeBodies
    {
        get => _threadedFrom;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _threadedFrom = value;
        }
    }

    /// <summary>
    /// The default of <see cref="ThreadedFromAwakeBodies"/>: off. The library's workers sleep between steps, and
    /// waking them costs more than they save at our sizes (one hero or ten, see docs/PERFORMANCE.md).
    /// </summary>
    public const int DefaultThreadedFromAwakeBodies = 0;

    internal World World { get; }

    /// <summary>Bumped by every change that can alter contacts outside the simulation: bodies, shapes, filters, teleports.</summary>
    internal int StructureVersion { get; set; }

    /// <summary>The library's share of the steps, for benchmarks; off, and free, unless switched on.</summary>
    public PhysicsProfile Profile { get; } = new();

    /// <summary>Reused while shapes are rebuilt; one per world, as worlds may step on different threads.</summary>
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> ShapeScratch { get; } = new();

    /// <summary>Reused while shapes are rebuilt: where each collider's shape goes in its body.</summary>
    internal List<ShapePlacement> PlacementScratch { get; } = new();

    internal EngineHost Host => _host;

    internal List<BodyState> MovingBodies => _moving;

    internal List<ShapeCollider> Colliders => _colliders;

    internal List<ShapeCollider> Triggers
    {
        get
        {
            if (_triggersDirty)
            {
                _triggersDirty = false;
                _triggers.Clear();
                for (int i = 0; i < _colliders.Count; i++)
                    if (_colliders[i].IsTrigger)
                        _triggers.Add(_colliders[i]);
            }
            return _triggers;
        }
    }

    internal LayerFilter LayerFilter => _layerFilter;

    /// <summary>Releases the simulation at shutdown.</summary>
    public void OnShutdown()
    {
        _shutDown = true;
        World.Dispose();
    }
}
