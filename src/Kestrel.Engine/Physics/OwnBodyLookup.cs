using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// The body on an object, remembered until the object's component list changes: joints and springs ask every
/// step, and a search of the components each time adds up over a crowd of bones.
/// </summary>
internal struct OwnBodyLookup
{
    private PhysicsBody? _body;
    private int _version;
    private bool _known;

    public PhysicsBody? Of(SceneObject owner)
    {
        if (!_known || _version != owner.ComponentsVersion)
        {
            _body = owner.GetComponent<PhysicsBody>();
            _version = owner.ComponentsVersion;
            _known = true;
        }
        return _body;
    }
}
