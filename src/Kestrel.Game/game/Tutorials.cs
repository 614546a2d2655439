using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;
using Kestrel.Inputs;

/// <summary>Decides per scene whether the tap tutorial is shown: it switches the tutorial's object on at the scene's start.</summary>
public sealed class TutorialController : Component
{
    private SceneObject? _tapTutorial;
    private bool _initTutorial;

    protected override void OnFirstFrame()
    {
        if (_initTutorial && _tapTutorial is { IsDestroyed: false } tutorial)
            tutorial.SetActive(true);
    }
}

namespace Kestrel.Tutorials
{
    /// <summary>
    /// Shows where to tap: its hand taps at a random spot every 2.5 s until the first touch, which turns the
    /// camera to the hero and removes the tutorial for good.
    /// </summary>
    public sealed class MoveTutorial : Component
    {
        /// <summary>Seconds of game time between two taps of the hand.</summary>
        public const float TapInterval = 2.5f;

        private Pointer? _pointer;
        private FrameTask? _pointerTask;

        protected override void OnCreate() => _pointerTask = StartTask(CorMovePointer());

        protected override void OnFirstFrame()
        {
            if (InputPanel.Instance is not { } input)
                return;
            Listen(input, () =>
            {
                input.Tap += OnTap;
                input.HoldTap += OnTap;
            }, () =>
            {
                input.Tap -= OnTap;
                input.HoldTap -= OnTap;
            });
        }

        private IEnumerator CorMovePointer()
        {
            while (true)
            {
                if (_pointer is { IsDestroyed: false } pointer)
                    pointer.SetRandomPosition();
                yield return Wait.Seconds(TapInterval);
            }
        }

        private void OnTap(InputData inputData)
        {
            StopTask(_pointerTask);
            // Without a hero, or with its hips gone, the camera keeps its target; the tutorial goes all the same.
            if (GeneralObjects.Instance is { CameraController: { IsDestroyed: false } camera, PlayerController: { IsDestroyed: false } hero }
                && hero.Hips is { } hips)
                camera.SetTargetTransform(hips);
            Host.Destroy(Owner);
        }
    }

    /// <summary>The tutorial's hand on the screen: it moves to a point and taps there.</summary>
    public sealed class Pointer : Component
    {
        private AnimationStateMachine? _animator;

        protected override void OnCreate() => _animator = Owner.GetComponent<AnimationStateMachine>();

        /// <summary>Moves the hand to a random point in the middle band of the screen (about 23 % to 77 % of each side) and taps again.</summary>
        public void SetRandomPosition()
        {
            var screen = Host.Pointer.ScreenSize;
            float w = screen.X, h = screen.Y;
            float x = Host.Random.Range(w / 1.3f, w - w / 1.3f);
            float y = Host.Random.Range(h / 1.3f, h - h / 1.3f);
            SetPosition(new Vector3(x, y, 0f));
        }

        /// <summary>Moves the hand to a screen point (pixels, origin bottom left) and starts its tap over.</summary>
        public void SetPosition(Vector3 position)
        {
            Transform.Position = position;
            _animator ??= Owner.GetComponent<AnimationStateMachine>();
            if (_animator is { IsDestroyed: false } animator)
                animator.ResetToDefault();
        }
    }
}
