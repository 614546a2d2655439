using System.Collections;
using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;

namespace Kestrel.Traps;

/// <summary>
/// A saw that runs between two points and back, resting at each end; its sparks, when it has them, are
/// turned to trail it on every run.
/// </summary>
public class PingPongTrap : Trap
{
    private float _speed = 3f;
    private float _delay = 1f;
    private bool _side = true;
    private TrapDamager? _trapDamager;
    private Transform? _saw;
    private Transform? _point1;
    private Transform? _point2;
    private Transform? _sparks;

    /// <summary>The direction of the next run: true runs from point 1 to point 2.</summary>
    public bool Side => _side;

    protected override void OnFirstFrame()
    {
        if (_saw == null || _point1 == null || _point2 == null)
        {
            Host.Log.Error($"PingPongTrap on '{Owner.Name}' needs its saw and both points: it stays still");
            return;
        }
        StartTask(CorRun(_saw, _point1, _point2));
    }

    private IEnumerator CorRun(Transform saw, Transform point1, Transform point2)
    {
        _trapDamager?.Init(_hitDelay, _damage);
        saw.Position = _side ? point1.Position : point2.Position;
        var sound = saw.Owner.GetComponent<SoundEmitter>();
        while (true)
        {
            Vector3 target;
            if (_side)
            {
                if (_sparks != null)
                    _sparks.LocalEulerAngles = new Vector3(0f, -90f, 90f);
                target = point2.Position;
            }
            else
            {
                if (_sparks != null)
                    _sparks.LocalEulerAngles = new Vector3(0f, 90f, -90f);
                target = point1.Position;
            }
            sound?.Play();
            while (!Vectors.ApproximatelyEqual(saw.Position, target))
            {
                saw.Position = Vectors.MoveTowards(saw.Position, target, _speed * Host.Clock.DeltaTime);
                yield return Wait.EndOfFrame;
            }
            _side = !_side;
            yield return Wait.Seconds(_delay);
        }
    }
}
