using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Traps;

/// <summary>
/// The common base of the moving traps: it holds the damage and the pause after a hit that the trap hands to
/// its damager when it starts. The moving and the timing are each trap's own.
/// </summary>
public abstract class Trap : Component
{
    protected float _damage = 1f;
    protected float _hitDelay = 1f;
    // Kept for the level data that names it; the trap's damager does the touching.
    protected ShapeCollider? _colider;

    protected override void OnCreate()
    {
    }
}
