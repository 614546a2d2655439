using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>One touching collider pair of a step, solid or trigger.</summary>
internal struct Pair
{
    public ShapeCollider A;
    public ShapeCollider B;
    public bool Begins;
    /// <summary>Where the points are: null for this step's list, or a sleeping body's cache, which stays put while it sleeps.</summary>
    public PointRecord[]? PointSource;
    public int FirstPoint;
    public int PointCount;
    public long Key;
    /// <summary>B's velocity minus A's at the contact, before the solve.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>
    /// Who listens on each side, when known: a sleeping body's pairs carry it, valid while no component came or
    /// went on the host and the world's make-up is unchanged.
    /// </summary>
    public bool HooksKnown;
    public ContactHooks HooksA;
    public ContactHooks HooksB;
    public int HooksComponentsVersion;
    public int HooksStructureVersion;
}

/// <summary>One contact point of a solid pair.</summary>
internal struct PointRecord
{
    public Vector3 Point;
    /// <summary>Points from A towards B.</summary>
    public Vector3 Normal;
    public float Separation;
}

/// <summary>
/// Finds this step's solid contacts (from the library's arbiters) and trigger overlaps (from our own overlap
/// pass, so triggers see static, kinematic and sleeping bodies alike), then runs the hooks. Per step the order is:
/// every collision-begin, every collision-lasting, every trigger-enter, every trigger-lasting; within each, pairs in
/// the order found and, for a pair, the first collider's side before the second's.
/// </summary>
internal sealed class ContactReporter
{
    private readonly PhysicsWorld _world;
    // Sized for a busy level up front, so contact counts climbing during play do not grow them step by step.
    private const int ExpectedPairs = 512;
    private readonly List<Pair> _solid = new(ExpectedPairs);
    private readonly List<Pair> _overlaps = new(ExpectedPairs);
    private readonly List<PointRecord> _points = new(ExpectedPairs * 4);
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly Collision _collision = new();
    private readonly PairLedger _solidLedger = new(ExpectedPairs);
    private readonly PairLedger _overlapLedger = new(ExpectedPairs);
    // Sleeping bodies whose pairs all last unheard this step; an entry of _solid with no colliders names one by index.
    private readonly List<BodyState> _blocks = new(ExpectedPairs);
    // Sleeping bodies whose unheard pairs last step after step without the ledger hearing of each (see EndRuns).
    private readonly List<BodyState> _running = new(ExpectedPairs);

    public ContactReporter(PhysicsWorld world) => _world = world;

    public void Collect()
    {
        _solid.Clear();
        _blocks.Clear();
        _overlaps.Clear();
        _points.Clear();
        _solidLedger.NextStep();
        _overlapLedger.NextStep();
        EndRuns();
        CollectSolid();
        CollectOverlaps();
    }

    private void CollectSolid()
    {
        var moving = _world.MovingBodies;
        int version = _world.StructureVersion;
        for (int i = 0; i < moving.Count; i++)
        {
            var state = moving[i];
            var rigid = state.Rigid;
            bool asleep = state.AsleepAfterStep; // nothing between the write-back and this pass wakes or sends to sleep
            // A sleeping body's contacts cannot change until something wakes it or the world's make-up changes.
            if (asleep && state.SleepCacheVersion == version)
            {
                Replay(state);
                continue;
            }
            int firstPair = _solid.Count;
            int firstPoint = _points.Count;
            foreach (var arbiter in rigid.Contacts)
            {
                // Each arbiter is listed on both bodies: take it from its first body, or from the second when the first never moves.
                if (arbiter.Body1 != rigid && arbiter.Body1.Tag is BodyState { IsMoving: true, Removed: false })
                    continue;
                AddArbiter(arbiter);
            }
            if (asleep)
                Remember(state, firstPair, firstPoint, version);
            else
                state.SleepCacheVersion = -1;
        }
    }

    private void Remember(BodyState state, int firstPair, int firstPoint, int version)
    {
        int pairCount = _solid.Count - firstPair;
        int pointCount = _points.Count - firstPoint;
        if (state.SleepPairs.Length < pairCount)
            state.SleepPairs = new Pair[pairCount];
        if (state.SleepPoints.Length < pointCount)
            state.SleepPoints = new PointRecord[pointCount];
        for (int p = 0; p < pairCount; p++)
        {
            var pair = _solid[firstPair + p];
            pair.FirstPoint -= firstPoint;
            pair.PointSource = state.SleepPoints;
            state.SleepPairs[p] = pair;
        }
        _points.CopyTo(firstPoint, state.SleepPoints, 0, pointCount);
        state.SleepPairCount = pairCount;
        // A kinematic body is never part of a sleeping island: it may keep touching, or start touching, a sleeper.
        bool untouched = true;
        for (int p = 0; p < pairCount; p++)
        {
            ref readonly var pair = ref state.SleepPairs[p];
            untouched &= pair.A.Binding is { IsKinematic: false } && pair.B.Binding is { IsKinematic: false };
        }
        state.SleepUntouchedByKinematic = untouched;
        RefreshSleepHooks(state, _world.Host.ComponentsVersion);
        state.SleepCacheVersion = version;
    }

    /// <summary>
    /// A steadily sleeping body whose pairs nobody hears and no kinematic body touches keeps them out of the
    /// ledger: nothing else can report them while its island sleeps. Once that no longer holds (it woke, the
    /// world changed, a listener came, or the body left), its pairs are put back as seen in the step before this
    /// one, before anything reports in this step: just as if they had been reported every step.
    /// </summary>
    private void EndRuns()
    {
        int version = _world.StructureVersion;
        int components = _world.Host.ComponentsVersion;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var state = _running[i];
            if (!state.Removed && state.AsleepAfterStep && state.SleepCacheVersion == version && state.SleepHooksVersion == components)
                continue;
            var pairs = state.SleepPairs;
            for (int p = 0; p < state.SleepPairCount; p++)
                _solidLedger.MarkSeenLastStep(pairs[p].Key);
            state.InRun = false;
            _running[i] = _running[^1];
            _running.RemoveAt(_running.Count - 1);
        }
    }

    private void Replay(BodyState state)
    {
        var pairs = state.SleepPairs;
        int count = state.SleepPairCount;
        if (count == 0)
            return;
        if (state.InRun)
        {
            AddBlock(state, count);
            return;
        }
        int components = _world.Host.ComponentsVersion;
        if (state.SleepHooksVersion != components)
            RefreshSleepHooks(state, components);
        int start = _solid.Count;
        int p = 0;
        if (state.SleepSilent)
        {
            // Nobody listens to any of its pairs: while they all simply last, one entry stands for them all, and
            // only the ledger needs to hear of each.
            bool reported = true;
            bool begins = false;
            for (; p < count; p++)
            {
                reported = _solidLedger.Report(pairs[p].Key, out begins);
                if (!reported || begins)
                    break;
            }
            if (p == count)
            {
                AddBlock(state, count);
                if (state.SleepUntouchedByKinematic)
                {
                    state.InRun = true;
                    _running.Add(state);
                }
                return;
            }
            // This one is a repeat or a beginning: the ones before it were plain lasting pairs, kept one by one.
            CollectionsMarshal.SetCount(_solid, start + p);
            var lasting = CollectionsMarshal.AsSpan(_solid).Slice(start, p);
            for (int i = 0; i < p; i++)
            {
                lasting[i] = pairs[i];
                lasting[i].Begins = false;
            }
            if (reported)
            {
                var first = pairs[p];
                first.Begins = begins;
                _solid.Add(first);
            }
            p++;
        }
        // The points are read from the cache where they are, rather than copied into this step's list.
        start = _solid.Count;
        int rest = count - p;
        CollectionsMarshal.SetCount(_solid, start + rest);
        var slots = CollectionsMarshal.AsSpan(_solid).Slice(start, rest);
        int kept = 0;
        for (; p < count; p++)
        {
            ref readonly var cached = ref pairs[p];
            if (!_solidLedger.Report(cached.Key, out bool begins))
                continue;
            ref var pair = ref slots[kept++];
            pair = cached;
            pair.Begins = begins;
        }
        if (kept < rest)
            CollectionsMarshal.SetCount(_solid, start + kept);
    }

    private void AddBlock(BodyState state, int count)
    {
        _blocks.Add(state);
        _solid.Add(new Pair { FirstPoint = _blocks.Count - 1, PointCount = count });
    }

    /// <summary>Notes who listens on each cached pair as of now, and whether anybody listens to any of them lasting.</summary>
    private void RefreshSleepHooks(BodyState state, int components)
    {
        var pairs = state.SleepPairs;
        int version = _world.StructureVersion;
        bool silent = true;
        for (int p = 0; p < state.SleepPairCount; p++)
        {
            ref var pair = ref pairs[p];
            pair.HooksKnown = true;
            pair.HooksA = pair.A.ListeningHooks();
            pair.HooksB = pair.B.ListeningHooks();
            pair.HooksComponentsVersion = components;
            pair.HooksStructureVersion = version;
            silent &= ((pair.HooksA | pair.HooksB) & ContactHooks.CollisionLasting) == 0;
        }
        state.SleepSilent = silent;
        state.SleepHooksVersion = components;
    }

    private void AddArbiter(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        uint used = data.UsageMask & 0xFu;
        if (used == 0)
            return; // separated: the library keeps the arbiter a little longer
        // Most bodies have one shape; only compounds need the lookup by shape id.
        ColliderShape? shape1, shape2;
        if (arbiter.Body1.Shapes.Count == 1 && arbiter.Body2.Shapes.Count == 1)
        {
            shape1 = arbiter.Body1.Shapes[0] as ColliderShape;
            shape2 = arbiter.Body2.Shapes[0] as ColliderShape;
        }
        else
        {
            shape1 = _world.ShapeById(data.Key.Key1);
            shape2 = _world.ShapeById(data.Key.Key2);
            if (shape1 != null && shape1.RigidBody != arbiter.Body1)
                (shape1, shape2) = (shape2, shape1);
        }
        if (shape1 == null || shape2 == null)
            return;
        if (arbiter.Body1.Tag is not BodyState state1 || arbiter.Body2.Tag is not BodyState state2)
            return;

        var pair = new Pair { A = shape1.Collider, B = shape2.Collider, FirstPoint = _points.Count };
        var p1Origin = JitterMath.ToNumerics(arbiter.Body1.Position);
        var p2Origin = JitterMath.ToNumerics(arbiter.Body2.Position);
        Vector3 relative = Vector3.Zero;
        for (int c = 0; c < 4; c++)
        {
            if ((used & (1u << c)) == 0)
                continue;
            var contact = c == 0 ? data.Contact0 : c == 1 ? data.Contact1 : c == 2 ? data.Contact2 : data.Contact3;
            var p1 = p1Origin + JitterMath.ToNumerics(contact.RelativePosition1);
            var p2 = p2Origin + JitterMath.ToNumerics(contact.RelativePosition2);
            var normal = JitterMath.ToNumerics(contact.Normal);
            var middle = (p1 + p2) * 0.5f;
            _points.Add(new PointRecord { Point = middle, Normal = normal, Separation = Vector3.Dot(p2 - p1, normal) });
            relative += state2.PreStepPointVelocity(middle) - state1.PreStepPointVelocity(middle);
            pair.PointCount++;
        }
        pair.RelativeVelocity = relative / pair.PointCount;
        long key = PairKey(pair.A, pair.B);
        pair.Key = key;
        if (_solidLedger.Report(key, out bool begins))
        {
            pair.Begins = begins;
            _solid.Add(pair);
        }
    }

    private void CollectOverlaps()
    {
        var triggers = _world.Triggers;
        var tree = _world.World.DynamicTree;
        var layers = _world.Layers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.Shape;
            var own = trigger.Binding;
            if (shape == null || own == null || own.Removed)
                continue;
            _hits.Clear();
            tree.Query(_hits, shape.WorldBoundingBox);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not ColliderShape otherShape || otherShape == shape)
                    continue;
                var other = otherShape.Collider;
                var theirs = other.Binding;
                if (theirs == null || theirs == own || theirs.Removed)
                    continue;
                if (own.IsStatic && theirs.IsStatic)
                    continue; // neither can move into the other
                if (other.IsTrigger && other.Id < trigger.Id)
                    continue; // the pair is taken from the other trigger's side
                if (!layers.Collide(trigger.Layer, other.Layer) || _world.LayerFilter.IsIgnored(own.Rigid, theirs.Rigid))
                    continue;
                var ownRigid = own.Rigid;
                var theirRigid = theirs.Rigid;
                if (!NarrowPhase.Overlap(shape, otherShape, ownRigid.Orientation, theirRigid.Orientation, ownRigid.Position, theirRigid.Position))
                    continue;
                long key = PairKey(trigger, other);
                if (!_overlapLedger.Report(key, out bool begins))
                    continue;
                _overlaps.Add(new Pair { A = trigger, B = other, Begins = begins });
            }
        }
        _hits.Clear();
    }

    private static long PairKey(ShapeCollider a, ShapeCollider b)
    {
        long low = Math.Min(a.Id, b.Id);
        long high = Math.Max(a.Id, b.Id);
        return (low << 32) | high;
    }

    public void Dispatch()
    {
        if (_solid.Count == 0 && _overlaps.Count == 0)
            return;
        // Read in place: the list only changes in Collect, never while hooks run.
        var solid = CollectionsMarshal.AsSpan(_solid);
        for (int i = 0; i < solid.Length; i++)
        {
            if (!solid[i].Begins)
                continue;
            DeliverCollision(solid[i], firstSide: true, begins: true);
            DeliverCollision(solid[i], firstSide: false, begins: true);
        }
        for (int i = 0; i < solid.Length; i++)
        {
            if (solid[i].A is null)
            {
                DeliverBlock(_blocks[solid[i].FirstPoint]);
                continue;
            }
            DeliverCollision(solid[i], firstSide: true, begins: false);
            DeliverCollision(solid[i], firstSide: false, begins: false);
        }
        for (int i = 0; i < _overlaps.Count; i++)
        {
            if (!_overlaps[i].Begins)
                continue;
            DeliverTrigger(_overlaps[i].A, _overlaps[i].B, enters: true);
            DeliverTrigger(_overlaps[i].B, _overlaps[i].A, enters: true);
        }
        for (int i = 0; i < _overlaps.Count; i++)
        {
            DeliverTrigger(_overlaps[i].A, _overlaps[i].B, enters: false);
            DeliverTrigger(_overlaps[i].B, _overlaps[i].A, enters: false);
        }
    }

    /// <summary>
    /// A sleeping body's unheard lasting pairs: nothing to do unless an earlier hook of this step added a listener
    /// or changed the world, and then each pair is looked at in its place, as if it had been listed alone.
    /// </summary>
    private void DeliverBlock(BodyState state)
    {
        if (state.SleepHooksVersion == _world.Host.ComponentsVersion && state.SleepCacheVersion == _world.StructureVersion)
            return;
        var pairs = state.SleepPairs;
        for (int p = 0; p < state.SleepPairCount; p++)
        {
            DeliverCollision(pairs[p], firstSide: true, begins: false);
            DeliverCollision(pairs[p], firstSide: false, begins: false);
        }
    }

    private void DeliverCollision(in Pair pair, bool firstSide, bool begins)
    {
        var self = firstSide ? pair.A : pair.B;
        var other = firstSide ? pair.B : pair.A;
        var hooks = pair.HooksKnown && pair.HooksComponentsVersion == _world.Host.ComponentsVersion && pair.HooksStructureVersion == _world.StructureVersion
            ? (firstSide ? pair.HooksA : pair.HooksB)
            : self.ListeningHooks();
        if ((hooks & (begins ? ContactHooks.CollisionBegin : ContactHooks.CollisionLasting)) == 0)
            return; // nobody on either object would do anything with it
        if (!self.IsActiveAndEnabled)
            return; // an earlier hook of this step switched it off
        _collision.Collider = other;
        _collision.Body = other.Body;
        _collision.RelativeVelocity = firstSide ? pair.RelativeVelocity : -pair.RelativeVelocity;
        var points = _collision.PointList;
        points.Clear();
        var source = pair.PointSource;
        for (int i = 0; i < pair.PointCount; i++)
        {
            var record = source != null ? source[pair.FirstPoint + i] : _points[pair.FirstPoint + i];
            // Normals are reported pointing from the other collider towards this one.
            points.Add(new ContactPoint(record.Point, firstSide ? -record.Normal : record.Normal, record.Separation));
        }
        var hook = begins ? HookKind.CollisionBegin : HookKind.CollisionLasting;
        DeliverToObjects(self, hook, other);
    }

    private void DeliverTrigger(ShapeCollider self, ShapeCollider other, bool enters)
    {
        if (!self.IsActiveAndEnabled)
            return;
        if ((self.ListeningHooks() & (enters ? ContactHooks.TriggerEnter : ContactHooks.TriggerLasting)) == 0)
            return;
        DeliverToObjects(self, enters ? HookKind.TriggerEnter : HookKind.TriggerLasting, other);
    }

    private enum HookKind { CollisionBegin, CollisionLasting, TriggerEnter, TriggerLasting }

    private void DeliverToObjects(ShapeCollider self, HookKind hook, ShapeCollider other)
    {
        var owner = self.Owner;
        DeliverToComponents(owner, hook, other);
        var bodyOwner = self.Body?.OwnerOrNull;
        if (bodyOwner != null && bodyOwner != owner)
            DeliverToComponents(bodyOwner, hook, other);
    }

    private void DeliverToComponents(SceneObject target, HookKind hook, ShapeCollider other)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
                continue;
            try
            {
                switch (hook)
                {
                    case HookKind.CollisionBegin: component.OnCollisionBegin(_collision); break;
                    case HookKind.CollisionLasting: component.OnCollisionLasting(_collision); break;
                    case HookKind.TriggerEnter: component.OnTriggerEnter(other); break;
                    default: component.OnTriggerLasting(other); break;
                }
            }
            catch (Exception exception)
            {
                target.Host.Lifecycle.ReportException(component, HookName(hook), exception);
            }
        }
    }

    private static string HookName(HookKind hook) => hook switch
    {
        HookKind.CollisionBegin => nameof(Component.OnCollisionBegin),
        HookKind.CollisionLasting => nameof(Component.OnCollisionLasting),
        HookKind.TriggerEnter => nameof(Component.OnTriggerEnter),
        _ => nameof(Component.OnTriggerLasting),
    };
}
