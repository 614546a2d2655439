using Effects;
using Kestrel.Effects;
using Kestrel.Engine.Core;

namespace Kestrel.Demo;

/// <summary>
/// Fires every effect type at its own station over and over, through the effects manager as the game's
/// requesters do, and the confetti now and then, so all of them can be looked at side by side.
/// </summary>
public sealed class EffectsShowcase : Component
{
    // One station per effect type, in the enumeration's order.
    private Transform[] _stations = Array.Empty<Transform>();
    private float _interval = 1.5f;
    private float _firstDelay = 0.9f;
    private Confetti? _confetti;
    private float _confettiInterval = 4f;
    private float _sinceEffects;
    private float _sinceConfetti;

    protected override void OnFirstFrame()
    {
        // Both start after the first delay: a screenshot a few seconds in then catches the effects young.
        _sinceEffects = _interval - _firstDelay;
        _sinceConfetti = _confettiInterval - _firstDelay;
    }

    protected override void OnFrame()
    {
        float dt = Host.Clock.DeltaTime;
        _sinceEffects += dt;
        _sinceConfetti += dt;
        if (_sinceEffects >= _interval && EffectsManager.Instance is { } effects)
        {
            _sinceEffects = 0f;
            for (int i = 0; i < _stations.Length; i++)
                if (_stations[i] != null)
                    effects.CreateEffect((EffectType)i, _stations[i].Position);
        }
        if (_sinceConfetti >= _confettiInterval && _confetti != null)
        {
            _sinceConfetti = 0f;
            _confetti.Activate();
        }
    }
}
