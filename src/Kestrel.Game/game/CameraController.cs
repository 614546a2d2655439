using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace Kestrel.CameraControll;

/// <summary>
/// Moves the camera rig towards its target once per physics step, covering the fraction
/// <c>_moveSpeed</c> × step of the remaining way in x and y; the depth followed is the start depth when
/// <c>_fixedZ</c> is set, else 0.
/// </summary>
public sealed class CameraController : Component
{
    private Transform? _targetTransform;
    private float _moveSpeed = 5f;
    private bool _fixedZ;
    private Vector3 _targetPos;
    private float _startZ;

    public Transform? TargetTransform => _targetTransform;

    public void SetTargetTransform(Transform? target) => _targetTransform = target;

    protected override void OnCreate()
    {
        if (_targetTransform != null)
            Transform.Position = _targetTransform.Position;
        if (_fixedZ)
        {
            _startZ = Transform.Position.Z;
            StartTask(CorFollow(waitFirst: true));
        }
        else
        {
            StartTask(CorFollow(waitFirst: false));
        }
    }

    private IEnumerator CorFollow(bool waitFirst)
    {
        if (waitFirst)
            yield return Wait.PhysicsStep;
        while (_targetTransform == null)
            yield return Wait.PhysicsStep;
        while (true)
        {
            // A target dropped later keeps the rig where it is rather than ending the follow.
            if (_targetTransform != null)
            {
                var target = _targetTransform.Position;
                _targetPos = new Vector3(target.X, target.Y, _startZ);
                var position = Transform.Position;
                Transform.Position = position + (_targetPos - position) * Math.Clamp(_moveSpeed * Host.Clock.FixedStep, 0f, 1f);
            }
            yield return Wait.PhysicsStep;
        }
    }
}
