using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.GameManager;

namespace Kestrel.Traps;

/// <summary>
/// A wall or prop that swaps itself for its broken version at its first contact on a layer the scene's
/// <see cref="DestructDetector"/> does not protect. Without a detector in the scene it reports that once and stays whole.
/// </summary>
public class Destructable : Component
{
    private SceneObject? _destructed;
    private bool _reportedMissingDetector;
    private bool _broken;

    public bool IsBroken => _broken;

    protected override void OnCreate() => _destructed?.SetActive(false);

    protected override void OnCollisionBegin(Collision collision) => Touch(collision.Object);

    protected override void OnTriggerEnter(Component otherCollider) => Touch(otherCollider.Owner);

    private void Touch(SceneObject other)
    {
        if (_broken)
            return;
        var detector = DestructDetector.Instance;
        if (detector == null || detector.IsDestroyed)
        {
            if (!_reportedMissingDetector)
            {
                _reportedMissingDetector = true;
                Host.Log.Error($"Destructable '{Owner.Name}' needs a DestructDetector in the scene; it stays whole");
            }
            return;
        }
        if (!detector.CheckDestruct(other.Layer))
            return;
        _broken = true;
        if (_destructed != null && !_destructed.IsDestroyed)
        {
            _destructed.Transform.SetParent(TrashCollector.HolderFor(this), keepWorldPlacement: true);
            _destructed.SetActive(true);
            _destructed.GetComponent<SoundEmitter>()?.Play();
        }
        Owner.Destroy();
    }
}
