using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;

namespace Kestrel.Traps;

/// <summary>
/// A bar of the cage: held still and without a collider while the cage stands, a free body falling under
/// gravity once it breaks. A piece that ignores activation leaves the cage on its first frame and stays where it is.
/// </summary>
public class PrisonElement : Component
{
    private bool _ignoreActivate;
    private PhysicsBody? _rigidbody;
    private ShapeCollider? _collider;

    protected override void OnCreate()
    {
        _rigidbody = Owner.GetComponent<PhysicsBody>();
        _collider = Owner.GetComponent<ShapeCollider>();
    }

    protected override void OnFirstFrame() => SetActive(false);

    public void SetActive(bool value)
    {
        if (_ignoreActivate)
        {
            Transform.SetParent(TrashCollector.HolderFor(this), keepWorldPlacement: true);
            return;
        }
        if (_collider != null)
            _collider.Enabled = value;
        if (_rigidbody != null)
        {
            _rigidbody.IsKinematic = !value;
            _rigidbody.UseGravity = value;
        }
        if (value)
            Transform.SetParent(null, keepWorldPlacement: true);
    }
}
