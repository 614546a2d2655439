using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;

namespace Kestrel.Move;

/// <summary>The visible tip of a web's rope; it moves freely in the world, detached from the hero.</summary>
public sealed class RopeEnd : Component
{
    private MeshView? _meshRenderer;

    public bool IsShown => _meshRenderer is { Enabled: true };

    protected override void OnCreate()
    {
        _meshRenderer = Owner.GetComponent<MeshView>();
        Transform.SetParent(null, keepWorldPlacement: true);
    }

    /// <summary>Moves towards the point by at most <paramref name="speed"/> units; true once it is on the point.</summary>
    public bool MoveAtPoint(Vector3 point, float speed)
    {
        var position = Transform.Position;
        var delta = point - position;
        float distance = delta.Length();
        if (distance <= speed || distance == 0f)
        {
            Transform.Position = point;
            return true;
        }
        position += delta / distance * speed;
        Transform.Position = position;
        return Vector3.DistanceSquared(position, point) < 1e-10f;
    }

    public void SetPosition(Vector3 point) => Transform.Position = point;

    /// <summary>Shows or hides the end piece (an end without a mesh is never shown).</summary>
    public void SetActive(bool value)
    {
        _meshRenderer ??= Owner.GetComponent<MeshView>();
        if (_meshRenderer != null && !_meshRenderer.IsDestroyed)
            _meshRenderer.Enabled = value;
    }
}
