using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Kestrel.GameManager;

namespace Kestrel.Effects;

/// <summary>
/// A pooled particle effect: every hand-out restarts it under the trash collector, and it gives itself back
/// after <c>_returnToPoolTime</c> seconds of game time.
/// </summary>
public class SimpleEffect : Component, IPoolElement
{
    private float _returnToPoolTime = 1f;
    private ParticleEmitter? _particleSystem;
    private Pool? _pool;
    private bool _inPool;
    private readonly Action _returnWhenDue;
    // Waits started and not yet over in this activation; deactivation drops them all.
    private int _pendingReturns;

    public SimpleEffect() => _returnWhenDue = ReturnWhenDue;

    /// <summary>True while the effect waits in its pool.</summary>
    public bool InPool => _inPool;

    /// <summary>The effect's particle system (tests).</summary>
    public ParticleEmitter? ParticleSystem => _particleSystem;

    /// <summary>Readies the effect for a use: at the origin under the trash collector, active, playing from the start, its return due.</summary>
    public virtual void Reset()
    {
        PlaceUnder(TrashCollector.HolderFor(this));
        Owner.SetActive(true);
        if (_particleSystem != null)
        {
            _particleSystem.Time = 0f;
            _particleSystem.Stop(clear: true);
            _particleSystem.Play();
        }
        CorReturnToPool();
        _inPool = false;
    }

    /// <summary>Deactivates the effect (ending its wait) and gives it back to the pool that handed it out.</summary>
    public virtual void ReturnToPool()
    {
        // Only an object the scene placed itself has no pool: it just goes quiet.
        if (_pool != null)
            _pool.AddElement(Owner);
        else
            Owner.SetActive(false);
        _inPool = true;
    }

    public virtual void Set(Pool pool) => _pool = pool;

    public virtual void Begin()
    {
    }

    protected override void OnCreate()
    {
        TakeParticleSystem(Owner);
        MakeRoomForParticles();
        Reset();
        _particleSystem?.Stop();
    }

    /// <summary>
    /// An object the scene placed goes back on its first active frame. One a pool has handed out (given its
    /// pool) stays: that first frame is its first use, and sending it back would show it for one frame only.
    /// </summary>
    protected override void OnDisable() => _pendingReturns = 0;

    protected override void OnFirstFrame()
    {
        if (_pool == null)
            ReturnToPool();
    }

    /// <summary>Starts the wait after which the effect gives itself back; a later start supersedes an earlier one.</summary>
    protected virtual void CorReturnToPool()
    {
        _pendingReturns++;
        CallLater(_returnWhenDue, _returnToPoolTime);
    }

    /// <summary>
    /// Grows every emitter of the effect to the most particles one use of it has, now rather than on the first
    /// use: deep in a pool, a clone is first used long into play, and its buffers would grow then.
    /// </summary>
    protected void MakeRoomForParticles()
    {
        foreach (var emitter in Owner.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            int most = (int)MathF.Ceiling(emitter.RatePerSecond * emitter.Duration);
            foreach (var burst in emitter.Bursts)
                most += burst.Count;
            emitter.Emit(Math.Min(most, emitter.MaxParticles));
            emitter.Stop(clear: true);
        }
    }

    protected void TakeParticleSystem(SceneObject from) => _particleSystem = from.GetComponentInChildren<ParticleEmitter>(includeInactive: true);

    /// <summary>Moves the object to the world origin and under <paramref name="parent"/> (the root when null).</summary>
    protected void PlaceUnder(Transform? parent)
    {
        Transform.SetParent(null);
        Transform.Position = Vector3.Zero;
        Transform.SetParent(parent);
    }

    /// <summary>Plays the particle system again without moving its clock back first.</summary>
    protected void ReplayKeepingTime()
    {
        if (_particleSystem == null)
            return;
        _particleSystem.Stop();
        _particleSystem.Play();
    }

    protected void MarkOut() => _inPool = false;

    private void ReturnWhenDue()
    {
        // Only the latest wait counts: an earlier one of the same activation (the creation's reset, then
        // the first hand-out's) would cut the use short.
        if (--_pendingReturns == 0 && !_inPool)
            ReturnToPool();
    }
}

/// <summary>A hurt puff: every use draws its material anew from <c>_randomMaterials</c>.</summary>
public class DamageEffect : SimpleEffect
{
    private Material[] _randomMaterials = Array.Empty<Material>();
    private ParticleEmitter? _particleSystemRenderer;

    // Its own numbers, the same in every run: a puff's colour must not shift the game's seeded sequence
    // (pools pre-fill on the first frame, and every clone resets once on creation).
    private readonly GameRandom _random = new(0x5EED);

    public override void Reset()
    {
        base.Reset();
        if (_particleSystemRenderer != null)
        {
            if (_randomMaterials.Length > 0)
                _particleSystemRenderer.RendererMaterial = _randomMaterials[_random.Range(0, _randomMaterials.Length)];
            else
                ReportNoMaterials();
        }
        Transform.SetParent(TrashCollector.HolderFor(this));
    }

    protected override void OnCreate()
    {
        TakeParticleSystem(_particleSystemRenderer?.Owner ?? Owner);
        MakeRoomForParticles();
        Reset();
        ParticleSystem?.Stop();
    }

    private void ReportNoMaterials()
    {
        // Every clone of a template shares its fault: it is told once per name, not once per clone or use.
        var reported = Host.Singletons.Get<EmptyMaterialsReport>();
        if (reported == null)
            Host.Singletons.Publish(reported = new EmptyMaterialsReport());
        if (reported.Names.Add(Owner.Name))
            Host.Log.Error($"DamageEffect '{Owner.Name}' has no _randomMaterials: it keeps its renderer's material");
    }

    private sealed class EmptyMaterialsReport
    {
        public readonly HashSet<string> Names = new();
    }
}

/// <summary>An effect that keeps its own turn: it plays at the scene root, not under the trash collector.</summary>
public class RotatedEffect : SimpleEffect
{
    public override void Reset()
    {
        PlaceUnder(null);
        Owner.SetActive(true);
        ReplayKeepingTime();
        CorReturnToPool();
        MarkOut();
    }
}
