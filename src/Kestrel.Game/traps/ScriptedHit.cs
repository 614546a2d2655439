using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// Strikes the unit on its own object once, a set number of seconds of game time after its first frame.
/// Lets a demo or a scripted run play a level's events without physics: a cage that breaks on cue, a hero
/// that falls on cue. In a level it waits for the level to have started as well: a cage broken before the
/// player's first touch would win a level nobody played.
/// </summary>
public sealed class ScriptedHit : Component
{
    private float _delay = 1f;
    private float _damage = 1f;
    private bool _due;
    private bool _waitsForStart;
    private bool _struck;
    private Unit? _unit;

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is { } level)
        {
            _waitsForStart = true;
            Listen(level, () => level.LevelStarted += OnLevelStarted, () => level.LevelStarted -= OnLevelStarted);
        }
        CallLater(OnDue, _delay);
    }

    private void OnLevelStarted()
    {
        _waitsForStart = false;
        if (_due)
            Strike();
    }

    private void OnDue()
    {
        _due = true;
        // A missing unit is said at the cue, whether or not the level has started: nothing would ever strike.
        _unit = Owner.GetComponent<Unit>();
        if (_unit == null)
        {
            _struck = true;
            Host.Log.Error($"ScriptedHit on '{Owner.Name}' has no unit to strike");
            return;
        }
        if (!_waitsForStart)
            Strike();
    }

    private void Strike()
    {
        if (_struck)
            return;
        _struck = true;
        if (_unit is not { IsDestroyed: false } unit)
            return;
        var position = Transform.Position;
        unit.Hit(new HitData(position + Vector3.UnitY, position, null, _damage));
    }
}
