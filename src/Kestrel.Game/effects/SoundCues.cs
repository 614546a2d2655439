using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;

namespace Kestrel.Effects;

/// <summary>
/// Plays its object's sound each time the object is switched on, so a cue that belongs to a shown thing (a
/// stunned enemy's circling stars) needs no code of its own in whoever shows it.
/// </summary>
public sealed class SoundOnEnable : Component
{
    private SoundEmitter? _emitter;

    protected override void OnCreate() => _emitter = Owner.GetComponent<SoundEmitter>();

    protected override void OnEnable()
    {
        if (_emitter != null && !_emitter.IsDestroyed)
            _emitter.Play();
    }
}

/// <summary>
/// Plays its object's sound when the object, lying on <c>_layer</c>, strikes something at <c>_minSpeed</c> or
/// faster, at most once per <c>_gap</c> seconds. A weapon only gets that layer when it is dropped, so the cue is
/// its landing and every bounce after it, never a blow it deals while held.
/// </summary>
public sealed class LandingSound : Component
{
    private int _layer = 30;
    private float _minSpeed = 1.5f;
    private float _gap = 0.25f;
    private SoundEmitter? _emitter;
    private float _quietUntil;

    protected override void OnCreate() => _emitter = Owner.GetComponent<SoundEmitter>();

    protected override void OnCollisionBegin(Collision collision)
    {
        if (Owner.Layer != _layer || _emitter == null || _emitter.IsDestroyed)
            return;
        float now = Host.Clock.Time;
        if (now < _quietUntil || collision.RelativeVelocity.LengthSquared() < _minSpeed * _minSpeed)
            return;
        _quietUntil = now + _gap;
        _emitter.Play();
    }
}
