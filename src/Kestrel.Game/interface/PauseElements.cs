using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;
using Kestrel.Interface;
using Kestrel.Progress;

namespace Kestrel.Interface
{
    /// <summary>
    /// The pause button of a running level. It steps aside during a pause and at the level's end. The back
    /// press (Escape on the desktop) presses it while it is shown, or the resume button while the game is paused.
    /// </summary>
    public sealed class PauseButton : InterfaceElement
    {
        private CustomButton? _customButton;
        private bool _shown = true;

        /// <summary>True while the button is on screen to be pressed.</summary>
        public bool IsShown => _shown && IsActiveAndEnabled;

        protected override void OnFirstFrame()
        {
            base.OnFirstFrame();
            HearPause();
            _customButton = Owner.GetComponent<CustomButton>();
            if (GameController.Instance?.LevelContoller is { } level && _customButton != null)
            {
                _customButton.SetButton(level.SetPauseOn, "");
            }
            var ui = UiWorld.Of(Host);
            Listen(ui, () => ui.BackPressed += OnBackPressed, () => ui.BackPressed -= OnBackPressed);
        }

        private void OnBackPressed()
        {
            // One handler decides for both buttons: pressing one changes which is shown, and the other must not hear the same press.
            if (Host.FindFirst<ResumeButton>() is { IsShown: true } resume)
                resume.Press();
            else if (IsShown && _customButton is { IsDestroyed: false } button)
                button.Press();
        }

        protected override void OnPauseOn() => Hide();

        protected override void OnPauseOff()
        {
            _shown = true;
            Fire("Show");
        }

        protected override void OnLevelFeild() => Hide();

        protected override void OnLevelWin() => Hide();

        private void Hide()
        {
            _shown = false;
            Fire("Hide");
        }
    }
}

/// <summary>The panel of a paused game: it appears on the pause and goes on resuming.</summary>
public sealed class PausePanel : InterfaceElement
{
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        HearPause();
    }

    protected override void OnPauseOn() => EnableAndFire("Show");

    protected override void OnPauseOff() => Fire("Hide");
}

/// <summary>The pause panel's button that lets the game go on.</summary>
public sealed class ResumeButton : InterfaceElement
{
    private CustomButton? _customButton;
    private bool _paused;

    /// <summary>True while the game is paused and the button is there to be pressed.</summary>
    public bool IsShown => _paused && IsActiveAndEnabled;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        HearPause();
        _customButton = Owner.GetComponent<CustomButton>();
        if (GameController.Instance?.LevelContoller is { } level && _customButton != null)
        {
            _customButton.SetButton(level.SetPauseOff, "");
        }
    }

    /// <summary>Presses the button as a tap would.</summary>
    public void Press() => _customButton?.Press();

    protected override void OnPauseOn() => _paused = true;

    protected override void OnPauseOff() => _paused = false;
}

/// <summary>The give-up button: the level fails at once.</summary>
public sealed class HomeButton : Component
{
    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is not { } level || Owner.GetComponent<CustomButton>() is not { } button)
            return;
        button.SetButton(level.DefeetImmediate, "");
    }
}

/// <summary>
/// The vibration switch, on the start screen and on the pause panel. A flip is written to the progress file
/// at once, so a game killed afterwards keeps the choice.
/// </summary>
public sealed class VibrateButton : InterfaceElement
{
    private UiImage? _vibrateImage;
    private Sprite? _vibrate;
    private Sprite? _noVibrate;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        HearPause();
        if (GameSettingsBeahviour.Instance != null)
            UpdateState();
        if (GameController.Instance?.LevelContoller is { } level)
            Listen(level, () => level.LevelStarted += OnLevelStarted, () => level.LevelStarted -= OnLevelStarted);
    }

    /// <summary>The switch's press: flips the vibration setting, shows it and saves it. Without the settings component nothing changes.</summary>
    public void SetVibration()
    {
        if (GameSettingsBeahviour.Instance is not { } holder)
            return;
        bool on = !holder.GameSettings.Vibrate;
        holder.GameSettings.Vibrate = on;
        UpdateState();
        // The record takes the flag itself too: a scene opened without the progress component would otherwise save the old one.
        if (Host.Singletons.Get<ProgressObserver>() == null)
            ProgressObserver.Install(Host);
        if (Host.Singletons.Get<ProgressObserver>() is { } progress)
            progress.Vibrate = on;
        ProgressObserver.Save(Host);
    }

    /// <summary>Shows the picture of the current setting.</summary>
    public void UpdateState()
    {
        if (_vibrateImage is not { IsDestroyed: false } image)
            return;
        bool on = GameSettingsBeahviour.Instance?.GameSettings.Vibrate ?? false;
        image.Sprite = on ? _vibrate : _noVibrate;
    }

    private void OnLevelStarted() => Fire("Hide");

    protected override void OnPauseOn() => EnableAndFire("Show");

    protected override void OnPauseOff() => Fire("Hide");
}
