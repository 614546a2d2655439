using Effects;
using Kestrel.Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using MaterialManager;

namespace Kestrel.Demo;

/// <summary>
/// Fires every effect type at its own station over and over, through the effects manager as the game's
/// requesters do, and the confetti now and then, so all of them can be looked at side by side; a dotted line
/// fills and empties again, and a crate held above a kill zone is let go after a while and is gone.
/// </summary>
public sealed class EffectsShowcase : Component
{
    // One station per effect type, in the enumeration's order.
    private Transform[] _stations = Array.Empty<Transform>();
    private float _interval = 1.5f;
    private float _firstDelay = 0.9f;
    private Confetti? _confetti;
    private float _confettiInterval = 4f;
    private ConfigruratbleLineRenderer? _line;
    private Transform? _lineStart;
    private Transform? _lineEnd;
    // Seconds for the fill to go from empty to full; it comes back as fast.
    private float _fillTime = 2f;
    private PhysicsBody? _crate;
    private float _crateDropTime = 3.6f;
    private float _sinceEffects;
    private float _sinceConfetti;
    private float _elapsed;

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
        _elapsed += dt;
        SweepLine();
        if (_crate is { IsDestroyed: false, IsKinematic: true } crate && _elapsed >= _crateDropTime)
            crate.IsKinematic = false;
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

    private void SweepLine()
    {
        if (_line == null || _lineStart == null || _lineEnd == null)
            return;
        float phase = _fillTime > 0f ? _elapsed / _fillTime % 2f : 1f;
        _line.SetFillGradient(phase <= 1f ? phase : 2f - phase);
        // The dots take their colours when laid out, so the fill shows only once they are laid again.
        _line.SetPositions(_lineStart.Position, _lineEnd.Position);
    }
}
