using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;

namespace Navigation;

/// <summary>
/// The on-screen arrow to the current goal. It wakes a set delay after the level starts; from then on, at
/// the end of every frame, it shows only while the goal is off screen, sitting on the edge of its window and
/// turned towards the goal. It is removed for good when the level ends.
/// </summary>
public sealed class Arrow : Component
{
    private const float RadiansToDegrees = 57.29578f;

    private float _awakeDelay = 1f;
    private AnimationStateMachine? _animator;
    private Transform? _target;
    private UiRect? _parent;
    private UiImage? _image;
    private UiRect? _rectTransform;
    private Vector3 minPosition;
    private Vector3 maxPosition;
    private bool _tracking;

    public static Arrow? Instance => SingletonRegistry.OfCurrentHost<Arrow>();

    /// <summary>Raised when <see cref="SetTarget"/> changes the goal pointed at.</summary>
    public event Action<Transform?>? TargetChanged;

    public Transform? Target => _target;

    /// <summary>True from the wake-up on: the arrow follows its goal every frame.</summary>
    public bool IsTracking => _tracking;

    /// <summary>Whether the arrow is drawn now.</summary>
    public bool IsShown => _image is { Enabled: true };

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is { } level)
        {
            Listen(level, () =>
            {
                level.LevelWin += OnLevelFinished;
                level.LevelFeild += OnLevelFinished;
                level.LevelStarted += OnLevelStarted;
            }, () =>
            {
                level.LevelWin -= OnLevelFinished;
                level.LevelFeild -= OnLevelFinished;
                level.LevelStarted -= OnLevelStarted;
            });
        }
        _rectTransform = Owner.GetComponent<UiRect>();
        _parent = Transform.Parent?.Owner.GetComponent<UiRect>();
        _animator = Owner.GetComponent<AnimationStateMachine>();
        _image = Owner.GetComponent<UiImage>();
        if (_rectTransform != null && _parent != null)
        {
            var own = _rectTransform.LocalRect;
            var window = _parent.LocalRect;
            minPosition = new Vector3(window.Min - own.Min, 0f);
            maxPosition = new Vector3(window.Max - own.Max, 0f);
        }
        Show(false);
        if (_animator != null)
            _animator.Enabled = false;
    }

    public void SetTarget(Transform? target)
    {
        if (target == _target)
            return;
        _target = target;
        TargetChanged?.Invoke(target);
    }

    private void OnLevelStarted() => CallLater(Activate, _awakeDelay);

    private void OnLevelFinished() => Owner.Destroy();

    private void Activate()
    {
        Show(true);
        if (_animator != null)
            _animator.Enabled = true;
        _tracking = true;
        StartTask(CorTrack());
    }

    private IEnumerator CorTrack()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Track();
        }
    }

    private void Track()
    {
        // No goal yet, or one already gone: nothing to point at.
        var camera = CameraView.Main;
        if (_target == null || _target.Owner.IsDestroyed || camera == null)
        {
            Show(false);
            return;
        }
        var s = camera.WorldToScreenPoint(_target.Position);
        var t = Transform;
        t.Position = new Vector3(s.X, s.Y, t.Position.Z);
        var local = t.LocalPosition;
        float x = Math.Clamp(local.X, minPosition.X, Math.Max(minPosition.X, maxPosition.X));
        float y = Math.Clamp(local.Y, minPosition.Y, Math.Max(minPosition.Y, maxPosition.Y));
        if (x > minPosition.X && x < maxPosition.X && y > minPosition.Y && y < maxPosition.Y)
        {
            Show(false);
            return;
        }
        Show(true);
        t.LocalPosition = new Vector3(x, y, local.Z);
        // Turned in the screen's plane: the projection's depth says nothing about where on screen the goal is.
        var placed = t.Position;
        var d = Vectors.NormalizedOrZero(new Vector3(s.X - placed.X, s.Y - placed.Y, 0f));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, Vector3.UnitY), -1f, 1f));
        float sign = Vector3.Cross(d, Vector3.UnitY).Z >= 0f ? 1f : -1f;
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, angle * -RadiansToDegrees * sign);
    }

    private void Show(bool value)
    {
        if (_image != null)
            _image.Enabled = value;
    }
}
