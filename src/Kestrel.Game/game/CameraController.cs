using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace Kestrel.CameraControll;

/// <summary>
/// Moves the camera rig towards its target once per physics step, covering the fraction
/// <c>_moveSpeed</c> × step of the remaining way in x and y; the depth followed is the start depth when
/// <c>_fixedZ</c> is set, else 0. A target that goes (none, or destroyed) leaves the rig where it is until
/// another is set.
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
        if (LiveTarget is { } target)
            Transform.Position = target.Position;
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

    private Transform? LiveTarget => _targetTransform != null && !_targetTransform.Owner.IsDestroyed ? _targetTransform : null;

    private IEnumerator CorFollow(bool waitFirst)
    {
        if (waitFirst)
            yield return Wait.PhysicsStep;
        while (LiveTarget == null)
            yield return Wait.PhysicsStep;
        while (true)
        {
            // Checked on every step: a hero destroyed under the camera must not stop the follow for good.
            if (LiveTarget is { } target)
            {
                var position = target.Position;
                _targetPos = new Vector3(position.X, position.Y, _startZ);
                var current = Transform.Position;
                Transform.Position = current + (_targetPos - current) * Math.Clamp(_moveSpeed * Host.Clock.FixedStep, 0f, 1f);
            }
            yield return Wait.PhysicsStep;
        }
    }
}
