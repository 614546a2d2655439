using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Everything of one host that is drawn: the drawing components add themselves when they become active and
/// enabled and leave when they stop, so the desktop host reads the lists each frame without searching the
/// scene. A headless run keeps the lists too (they cost nothing) so tests can see what would be drawn.
/// The world is also the system that advances trails and particles, at the frame's drawing point, on scaled
/// game time: a host that draws should make sure it exists before adding its own drawing system.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    private static readonly ConditionalWeakTable<EngineHost, RenderWorld> Worlds = new();

    private readonly EngineHost _host;

    private RenderWorld(EngineHost host) => _host = host;

    /// <summary>The render world of a host, made (and plugged into its frame loop) on first use.</summary>
    public static RenderWorld Of(EngineHost host) => Worlds.GetValue(host, static h =>
    {
        var world = new RenderWorld(h);
        h.AddSystem(world);
        return world;
    });

    /// <summary>
    /// Runs in each physics step, after the simulation of the systems registered before this one: records the
    /// poses of the renderers and cameras that interpolate. A host must register physics before this world
    /// (the desktop host does), or the poses recorded are the ones before the step's simulation and moving
    /// bodies are drawn without interpolation.
    /// </summary>
    public void OnSimulate(float step)
    {
        Steps++;
        for (int i = 0; i < Meshes.Count; i++)
        {
            var view = Meshes[i];
            if (view.Interpolate)
                view.Poses.Record(view.Transform);
        }
        for (int i = 0; i < Cameras.Count; i++)
        {
            var camera = Cameras[i];
            if (camera.Interpolate)
                camera.Poses.Record(camera.Transform);
        }
        // What is drawn attached to an object follows the same blended pose as the object's renderer.
        for (int i = 0; i < Lines.Count; i++)
            Lines[i].Poses.Record(Lines[i].Transform);
        for (int i = 0; i < Trails.Count; i++)
            Trails[i].Poses.Record(Trails[i].Transform);
        for (int i = 0; i < Emitters.Count; i++)
            Emitters[i].Poses.Record(Emitters[i].Transform);
    }

    /// <summary>
    /// Physics steps this world has seen; it counts up as each step's simulation ends, so a value read in a
    /// step's hooks names the step whose result they see, and one read after the simulation names this step.
    /// </summary>
    public long Steps { get; private set; }

    /// <summary>The value of <see cref="Steps"/> when the current frame began, before its physics steps.</summary>
    public long StepsBeforeFrame { get; private set; }

    /// <summary>
    /// Runs at the start of each frame: notes the step count before the frame's physics steps, and takes any
    /// pose set outside physics since the last step as where the next step's blend starts.
    /// </summary>
    public void OnInput()
    {
        StepsBeforeFrame = Steps;
        for (int i = 0; i < Meshes.Count; i++)
            Meshes[i].Poses.Rebase(Meshes[i].Transform);
        for (int i = 0; i < Cameras.Count; i++)
            Cameras[i].Poses.Rebase(Cameras[i].Transform);
        for (int i = 0; i < Lines.Count; i++)
            Lines[i].Poses.Rebase(Lines[i].Transform);
        for (int i = 0; i < Trails.Count; i++)
            Trails[i].Poses.Rebase(Trails[i].Transform);
        for (int i = 0; i < Emitters.Count; i++)
            Emitters[i].Poses.Rebase(Emitters[i].Transform);
    }

    /// <summary>
    /// Where <paramref name="transform"/> is drawn this frame: blended between its last two physics poses
    /// when a renderer on its object interpolates (as <see cref="MeshView.DrawMatrix"/> does), else where it is.
    /// </summary>
    public Vector3 DrawnPosition(Transform transform)
    {
        var components = transform.Owner.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshView { Interpolate: true, IsDestroyed: false } view)
                return view.Poses.DrawPosition(transform, _host.Clock.Interpolation);
        }
        return transform.Position;
    }

    /// <summary>Runs at the frame's drawing point: every active trail and particle system advances by the frame's game time.</summary>
    public void OnDraw() => Advance(_host.Clock.DeltaTime);

    /// <summary>Advances every active trail and particle system by <paramref name="deltaTime"/> game seconds.</summary>
    public void Advance(float deltaTime)
    {
        for (int i = 0; i < Trails.Count; i++)
            Trails[i].Advance(deltaTime);
        for (int i = 0; i < Emitters.Count; i++)
            Emitters[i].Advance(deltaTime);
    }

    /// <summary>Mesh renderers that are enabled on active objects.</summary>
    public DrawList<MeshView> Meshes { get; } = new();

    /// <summary>Cameras that are enabled on active objects.</summary>
    public DrawList<CameraView> Cameras { get; } = new();

    /// <summary>Line renderers that are enabled on active objects.</summary>
    public DrawList<LineStrip> Lines { get; } = new();

    /// <summary>Trail renderers that are enabled on active objects.</summary>
    public DrawList<Trail> Trails { get; } = new();

    /// <summary>Particle systems that are enabled on active objects.</summary>
    public DrawList<ParticleEmitter> Emitters { get; } = new();

    /// <summary>
    /// The main camera: the first active camera tagged "MainCamera", else the first active camera; null when
    /// the scene has none.
    /// </summary>
    public CameraView? MainCamera
    {
        get
        {
            var cameras = Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].Owner.Tag == CameraView.MainCameraTag)
                    return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }
}

/// <summary>A component that can sit in one <see cref="DrawList{T}"/>; the list keeps its slot for a quick removal.</summary>
public interface IDrawListed
{
    /// <summary>The component's index in its list, or -1 when it is in none. Only the list writes it.</summary>
    int DrawListIndex { get; set; }
}

/// <summary>An unordered list of drawing components with constant-time add and remove; indexing it allocates nothing.</summary>
public sealed class DrawList<T> where T : class, IDrawListed
{
    private readonly List<T> _items = new();

    /// <summary>Number of components in the list.</summary>
    public int Count => _items.Count;

    /// <summary>The component at <paramref name="index"/>; the order changes when one leaves.</summary>
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        // A cloned component arrives with its source's stale slot, so check identity, not the number.
        if (Contains(item))
            return;
        item.DrawListIndex = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        int index = item.DrawListIndex;
        if (index < 0 || index >= _items.Count || !ReferenceEquals(_items[index], item))
            return;
        int last = _items.Count - 1;
        if (index != last)
        {
            _items[index] = _items[last];
            _items[index].DrawListIndex = index;
        }
        _items.RemoveAt(last);
        item.DrawListIndex = -1;
    }

    /// <summary>True when the component is in the list.</summary>
    public bool Contains(T item) => item.DrawListIndex >= 0 && item.DrawListIndex < _items.Count && ReferenceEquals(_items[item.DrawListIndex], item);
}
