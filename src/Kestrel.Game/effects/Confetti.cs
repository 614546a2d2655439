using System.Collections;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;

namespace Kestrel.Effects;

/// <summary>A row of particle systems fired one after another, <c>_shootDelay</c> seconds of game time apart; not pooled.</summary>
public class Confetti : Component
{
    private ParticleEmitter[] _confetti = Array.Empty<ParticleEmitter>();
    private float _shootDelay = 0.25f;

    protected override void OnCreate()
    {
        foreach (var system in _confetti)
            system?.Owner.SetActive(false);
    }

    /// <summary>Starts the firing: each system's object is activated in turn (they play on activation).</summary>
    public void Activate()
    {
        // Quiet again first, so that firing once more shows every burst again.
        foreach (var system in _confetti)
            system?.Owner.SetActive(false);
        StartTask(Fire());
    }

    private IEnumerator Fire()
    {
        Owner.GetComponent<SoundEmitter>()?.Play();
        foreach (var system in _confetti)
        {
            system?.Owner.SetActive(true);
            yield return Wait.Seconds(_shootDelay);
        }
    }
}
