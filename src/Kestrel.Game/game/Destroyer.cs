using Kestrel.Engine.Core;
using Kestrel.Units;

namespace Kestrel.GameManager;

/// <summary>
/// A kill zone: whatever touches it, by collision or by entering its trigger, is destroyed. A living unit
/// touched through one of its bones or a collider on its own object dies first, through its own death, so
/// its death counts for the level (a boss that falls out still wins its level, a hero still fails it).
/// </summary>
public sealed class Destroyer : Component
{
    protected override void OnCollisionBegin(Collision collision) => DestoroyObject(collision.Object);

    protected override void OnTriggerEnter(Component otherCollider) => DestoroyObject(otherCollider.Owner);

    internal void DestoroyObject(SceneObject touched)
    {
        if (touched.IsDestroyed)
            return;
        if (UnitOf(touched) is { IsDestroyed: false, IsAlive: true } unit)
            unit.Kill();
        // The death's listeners may already have removed it.
        if (!touched.IsDestroyed)
            Host.Destroy(touched);
    }

    private static Unit? UnitOf(SceneObject touched)
    {
        if (touched.GetComponent<Bone>() is { Unit: Unit boneUnit })
            return boneUnit;
        return touched.GetComponent<Unit>();
    }
}
