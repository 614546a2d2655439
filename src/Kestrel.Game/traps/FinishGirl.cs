using Kestrel.Effects;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.GameManager;

namespace Kestrel.Finish;

/// <summary>
/// The girl in the cage. When the level is won she plays her finish, shows her happy face and fires the
/// confetti; the level controller turns the camera to her camera point when the prison breaks.
/// </summary>
public class FinishGirl : Component
{
    private Confetti? _confetti;
    private Transform? _cameraTransform;
    private MeshView? _face;
    private Material? _unnlockFace;
    private AnimationStateMachine? _animator;

    public Transform? CameraTransform => _cameraTransform;

    protected override void OnCreate() => _animator = Owner.GetComponent<AnimationStateMachine>();

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        Listen(level, () => level.LevelWin += OnLevelWin, () => level.LevelWin -= OnLevelWin);
    }

    private void OnLevelWin()
    {
        _animator?.SetTrigger("Finish");
        Owner.GetComponent<SoundEmitter>()?.Play();
        if (_face != null && !_face.IsDestroyed && _unnlockFace != null)
            _face.SharedMaterial = _unnlockFace;
        if (_confetti != null && !_confetti.IsDestroyed)
            _confetti.Activate();
    }
}
