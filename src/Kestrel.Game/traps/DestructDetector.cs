using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Traps;

/// <summary>The scene's rule for destructibles: contacts on its protected layers break nothing.</summary>
public class DestructDetector : Component
{
    private LayerMask _notDestructLayers;

    public static DestructDetector? Instance => SingletonRegistry.OfCurrentHost<DestructDetector>();

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    /// <summary>True when a contact on <paramref name="layer"/> breaks a destructible: the layer is not protected.</summary>
    public bool CheckDestruct(int layer) => !_notDestructLayers.Contains(layer);
}
