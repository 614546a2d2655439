using System.Globalization;
using System.Numerics;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Kestrel.Inputs;

namespace Kestrel.Desktop;

/// <summary>
/// Prints one line per level event and input event, straight to the output rather than through the log, so
/// the game's own log lines stay exactly as they are. It follows each new level scene: at the start of every
/// frame (before any first-frame hook, so before any of these events can be raised) it moves its handlers
/// to the scene's current level controller, input panel and effects manager when they changed.
/// </summary>
internal sealed class LevelTrace : IEngineSystem
{
    private readonly EngineHost _host;
    private readonly TextWriter _output;
    private readonly GameStateHandler _pauseOn, _pauseOff, _started, _restarted, _failed, _won;
    private readonly InputHandler _tap, _tapUp, _holdTap;
    private readonly Action<EffectType, Vector3> _effect;
    private LevelController? _level;
    private InputPanel? _panel;
    private EffectsManager? _effects;
    private readonly TracePart[] _parts;

    public LevelTrace(EngineHost host, TextWriter output)
    {
        _host = host;
        _output = output;
        _parts = CreateParts();
        _pauseOn = () => Line("PauseOn");
        _pauseOff = () => Line("PauseOff");
        _started = () => Line("LevelStarted");
        _restarted = () => Line("LevelRestarted");
        _failed = () => Line("LevelFeild");
        _won = () => Line("LevelWin");
        _tap = data => Line("Tap", data);
        _tapUp = data => Line("TapUp", data);
        _holdTap = data => Line("HoldTap", data);
        Kestrel.Engine.Audio.AudioSystem.Of(host).Started += clip => Line("Sound " + clip.Name);
        _effect = (type, at) => _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[trace] {_host.Clock.Time:0.000} s Effect {type} ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##})"));
    }

    /// <summary>The subsystems' own trace lines, each kept in a file of its own; one line each here.</summary>
    private TracePart[] CreateParts() =>
    [
        new LevelFlowTrace(_host, _output),
        new ProgressTrace(_host, _output),
        new RewardTrace(_host, _output),
        new UnitTrace(_host, _output),
        new GraphTrace(_host, _output),
        new GoalTrace(_host, _output),
        new PrizeTrace(_host, _output),
    ];

    public void OnInput()
    {
        foreach (var part in _parts)
            part.OnInput();
        var level = GameController.Instance?.LevelContoller;
        if (level != _level)
        {
            if (_level != null)
            {
                _level.PauseOn -= _pauseOn;
                _level.PauseOff -= _pauseOff;
                _level.LevelStarted -= _started;
                _level.LevelRestarted -= _restarted;
                _level.LevelFeild -= _failed;
                _level.LevelWin -= _won;
            }
            _level = level;
            if (_level != null)
            {
                _level.PauseOn += _pauseOn;
                _level.PauseOff += _pauseOff;
                _level.LevelStarted += _started;
                _level.LevelRestarted += _restarted;
                _level.LevelFeild += _failed;
                _level.LevelWin += _won;
            }
        }

        var effects = EffectsManager.Instance;
        if (effects != _effects)
        {
            if (_effects != null)
                _effects.EffectCreated -= _effect;
            _effects = effects;
            if (_effects != null)
                _effects.EffectCreated += _effect;
        }

        var panel = InputPanel.Instance;
        if (panel == _panel)
            return;
        if (_panel != null)
        {
            _panel.Tap -= _tap;
            _panel.TapUp -= _tapUp;
            _panel.HoldTap -= _holdTap;
        }
        _panel = panel;
        if (_panel != null)
        {
            _panel.Tap += _tap;
            _panel.TapUp += _tapUp;
            _panel.HoldTap += _holdTap;
        }
    }

    /// <summary>Lines printed once at the end of the run, after the hero's.</summary>
    public void RunEnded()
    {
        foreach (var part in _parts)
            part.RunEnded();
    }

    /// <summary>Where the run left the main hero: its hips, its health and whether a web holds it.</summary>
    public void MainHero()
    {
        var hero = GeneralObjects.Instance?.PlayerController;
        if (hero == null || hero.IsDestroyed)
        {
            Line("Hero none");
            return;
        }
        var hips = hero.Position;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[trace] {_host.Clock.Time:0.000} s Hero hips ({hips.X:0.##}, {hips.Y:0.##}, {hips.Z:0.##}) health {hero.CurrentHealth:0.##}/{hero.MaxHealth:0.##}{(hero.IsAlive ? "" : " dead")} web {(hero.WebShooter?.IsConnected == true ? "attached" : "free")}"));
    }

    private void Line(string name) =>
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace] {_host.Clock.Time:0.000} s {name}"));

    private void Line(string name, InputData data) =>
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace] {_host.Clock.Time:0.000} s {name} {data}"));
}
