using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// Strikes the unit on its own object once, a set number of seconds of game time after its first frame.
/// Lets a demo or a scripted run play a level's events without physics: a cage that breaks on cue, a hero
/// that falls on cue.
/// </summary>
public sealed class ScriptedHit : Component
{
    private float _delay = 1f;
    private float _damage = 1f;

    protected override void OnFirstFrame() => CallLater(Strike, _delay);

    private void Strike()
    {
        var unit = Owner.GetComponent<Unit>();
        if (unit == null)
        {
            Host.Log.Error($"ScriptedHit on '{Owner.Name}' has no unit to strike");
            return;
        }
        var position = Transform.Position;
        unit.Hit(new HitData(position + Vector3.UnitY, position, null, _damage));
    }
}
