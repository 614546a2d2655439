using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Interface;

namespace Kestrel.Interface
{
    /// <summary>
    /// The hero's health bar: it follows a point above the hero, upright, rests hidden and shows itself after
    /// each loss for <c>_hideDelay</c> seconds. Rises of health are noted but neither shown nor animated.
    /// </summary>
    public class UnitHPBar : HPBar
    {
        /// <summary>The animator's bool that is true while the bar has finished hiding.</summary>
        public const string HiddenBool = "Hidden";

        private Transform? _targetTransform;
        private Transform? _parent;
        private float _hideDelay = 2f;
        private bool _isDestroyed;
        private AnimationStateMachine? _animator;
        private readonly Routine<float> _hide;
        private FrameTask? _hideTask;

        public UnitHPBar() => _hide = new Routine<float>(CorHide);

        /// <summary>True once the bar's destruction hook has run.</summary>
        public new bool IsDestroyed => _isDestroyed || base.IsDestroyed;

        /// <summary>The point followed, or null without one or once it is destroyed.</summary>
        public Transform? Target => _targetTransform is { Owner.IsDestroyed: false } target ? target : null;

        /// <summary>The point the bar follows (set by the hero's initializer).</summary>
        public void SetTargetTransform(Transform? target)
        {
            _targetTransform = target;
            RideOn(Owner, target);
        }

        /// <summary>Has every world-space canvas of <paramref name="owner"/> drawn on <paramref name="body"/> as the body is drawn.</summary>
        internal static void RideOn(SceneObject owner, Transform? body)
        {
            foreach (var canvas in owner.GetComponentsInChildren<Engine.Ui.UiCanvas>(includeInactive: true))
                canvas.Follows = body;
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            _hide.Prepare();
            _hideTask ??= NewIdleTask();
            _animator = Owner.GetComponent<AnimationStateMachine>();
            // Far past the end of the hide clip: the bar starts hidden.
            _animator?.Play("Base Layer.Hide", 0, 500f);
        }

        protected override void OnFrame()
        {
            if (!FollowUnit())
                return;
            if (Target is { } target)
            {
                var root = _parent is { Owner.IsDestroyed: false } parent ? parent : Transform;
                root.Position = target.Position;
            }
            Transform.Rotation = Quaternion.Identity;
        }

        public override void SetHealth(float health)
        {
            float old = _currentHealth;
            if (_animator is { IsDestroyed: false } hidden && hidden.GetBool(HiddenBool))
            {
                // A bar that was hidden first shows the health before this change.
                MoveRaw(GreenRaw, Fraction(old), 1f);
                MoveRaw(RedRaw, Fraction(old), 1f);
            }
            _currentHealth = Clamp(health);
            if (_currentHealth >= old)
                return;
            StopAllTasks();
            if (_animator is { IsDestroyed: false } animator)
                animator.SetTrigger("Show");
            _hideTask = StartTask(_hide.Next(_hideDelay), _hideTask);
            StartGreen();
            StartRed();
        }

        private IEnumerator CorHide(RoutineRun<float> run)
        {
            while (true)
            {
                yield return Routine.WaitForStart;
                yield return Wait.Seconds(run.Args);
                if (run.Stopped)
                    continue;
                if (_animator is { IsDestroyed: false } animator)
                    animator.ResetToDefault();
            }
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            _isDestroyed = true;
        }
    }

    /// <summary>
    /// A hero's speech bubble at its head: now and then it shows one of the lines of the hero's skin, then
    /// hides. A skin without lines stays silent; the hero's death takes the bubble away at once.
    /// </summary>
    public class RandomPhrases : Component
    {
        private float _minDelay = 6f;
        private float _maxDelay = 12f;
        private float _hideDelay = 2.5f;
        private Engine.Ui.UiRect? _panel;
        private Engine.Ui.UiText? _text;
        private AnimationStateMachine? _animator;
        private Units.PlayerController? _player;
        private Transform? _target;
        private string[] _phrases = [];
        private FrameTask? _talkTask;

        /// <summary>The hero the bubble speaks for, null while silent.</summary>
        public Units.PlayerController? PlayerController => _player;

        /// <summary>The bubble's panel.</summary>
        public Engine.Ui.UiRect? Panel => _panel;

        /// <summary>Starts the bubble for <paramref name="player"/> (the hero's initializer does this on the hero's first frame).</summary>
        public void Init(Units.PlayerController player)
        {
            ArgumentNullException.ThrowIfNull(player);
            var card = global::CardManager.Instance?.GetCard(player.SkinType);
            _phrases = card?.Phrases ?? [];
            if (_phrases.Length == 0)
                return;
            _player = player;
            _target = player.Head;
            UnitHPBar.RideOn(Owner, _target);
            StopTask(_talkTask);
            _talkTask = StartTask(CorTalk());
            Listen(player, () => player.Died += OnPlayerDie, () => player.Died -= OnPlayerDie);
        }

        private IEnumerator CorTalk()
        {
            yield return Wait.EndOfFrame;
            StartTask(CorFollow());
            while (true)
            {
                yield return Wait.Seconds(Host.Random.Range(_minDelay, _maxDelay));
                if (_animator is { IsDestroyed: false } animator)
                    animator.Enabled = true;
                if (_text is { IsDestroyed: false } text)
                    text.Text = _phrases[Host.Random.Range(0, _phrases.Length)];
                if (_animator is { IsDestroyed: false } shown)
                    shown.ResetToDefault();
                yield return Wait.Seconds(_hideDelay);
                if (_animator is { IsDestroyed: false } hiding)
                    hiding.SetTrigger("Hide");
            }
        }

        private IEnumerator CorFollow()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                // A destroyed head counts as none: the bubble stays where it was.
                if (_target is { Owner.IsDestroyed: false } target)
                    Transform.Position = target.Position;
            }
        }

        private void OnPlayerDie(Units.Unit unit) => Host.Destroy(Owner);

        protected override void OnDestroyed() => StopAllTasks();
    }
}

/// <summary>On the hero bar's hide state: once the hide has played out, the machine's "Hidden" bool says so.</summary>
public sealed class HPBarHideBehaviour : StateCallback
{
    private bool _isHidden;

    public override void OnUpdate(AnimationStateMachine machine, in StateInfo state, int layer)
    {
        float scale = machine.Host.Clock.TimeScale;
        if (_isHidden || scale <= 0f || !(state.NormalizedTime > state.Length * state.Speed / scale))
            return;
        _isHidden = true;
        machine.SetBool(UnitHPBar.HiddenBool, true);
    }

    public override void OnExit(AnimationStateMachine machine, in StateInfo state, int layer)
    {
        machine.SetBool(UnitHPBar.HiddenBool, false);
        _isHidden = false;
    }

    // The bar hides after every loss it shows: its reset keeps this callback rather than make a new one each time.
    public override bool CanResetInPlace => true;

    public override void ResetInPlace() => _isHidden = false;
}

/// <summary>On the hero bar's show state: the bar is not hidden from the moment it starts showing.</summary>
public sealed class HPBarShowBehaviour : StateCallback
{
    public override void OnEnter(AnimationStateMachine machine, in StateInfo state, int layer) => machine.SetBool(UnitHPBar.HiddenBool, false);

    // It keeps no fields, so a reset may keep it as it is.
    public override bool CanResetInPlace => true;
}
