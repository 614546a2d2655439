using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The world pose of an object after each of its last two physics steps, so drawing can blend between
/// them and motion that happens per step looks smooth at any frame rate. The drawn pose lags the simulated
/// one by up to one step; an object moved outside physics since the last step is drawn where it is.
/// </summary>
public struct PoseHistory
{
    private Vector3 _previousPosition;
    private Quaternion _previousRotation;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private int _steps;

    /// <summary>Records the pose after a physics step.</summary>
    public void Record(Transform transform)
    {
        _previousPosition = _lastPosition;
        _previousRotation = _lastRotation;
        _lastPosition = transform.Position;
        _lastRotation = transform.Rotation;
        if (_steps < 2)
            _steps++;
    }

    /// <summary>
    /// Takes a pose set outside physics since the last step (between frames, in every-frame code or tasks) as
    /// the new starting point, so the next step blends only what physics moved, instead of smearing the move.
    /// </summary>
    public void Rebase(Transform transform)
    {
        if (_steps == 0 || (transform.Position == _lastPosition && transform.Rotation == _lastRotation))
            return;
        _previousPosition = _lastPosition = transform.Position;
        _previousRotation = _lastRotation = transform.Rotation;
        _steps = 2;
    }

    /// <summary>Forgets the history, so the next pose is drawn as it is (after a teleport or a re-activation).</summary>
    public void Reset() => _steps = 0;

    /// <summary>
    /// The pose to draw at <paramref name="alpha"/> of the way from the second-last step to the last; false
    /// (draw the transform as it is) before two steps were seen, when the object did not move in the last
    /// step, or when something else moved it since.
    /// </summary>
    public readonly bool TryBlend(Transform transform, float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = default;
        // Still, or moved by something other than physics since the last step: draw the transform as it is.
        if (_steps < 2 || transform.Position != _lastPosition || transform.Rotation != _lastRotation
            || (_previousPosition == _lastPosition && _previousRotation == _lastRotation))
            return false;
        position = Vector3.Lerp(_previousPosition, _lastPosition, alpha);
        rotation = Rotations.Nlerp(_previousRotation, _lastRotation, alpha);
        return true;
    }

    /// <summary>The position to draw: blended when <see cref="TryBlend"/> can, else the transform's own.</summary>
    public readonly Vector3 DrawPosition(Transform transform, float alpha) =>
        TryBlend(transform, alpha, out var position, out _) ? position : transform.Position;

    /// <summary>The rotation to draw: blended when <see cref="TryBlend"/> can, else the transform's own.</summary>
    public readonly Quaternion DrawRotation(Transform transform, float alpha) =>
        TryBlend(transform, alpha, out _, out var rotation) ? rotation : transform.Rotation;

    /// <summary>The matrix to draw: blended when <see cref="TryBlend"/> can, else the transform's own.</summary>
    public readonly Matrix4x4 DrawMatrix(Transform transform, float alpha)
    {
        if (!TryBlend(transform, alpha, out var position, out var rotation))
            return transform.LocalToWorld;
        return Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }
}
