using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;

namespace MaterialManager;

/// <summary>
/// One dot of a <see cref="ConfigruratbleLineRenderer"/>: a small camera-facing image that its line places and
/// colours. It waits inactive under its pool between uses.
/// </summary>
public class LineRendererPoint : Component, IPoolElement
{
    private ElementsPool? _pool;
    private bool _inPool;
    private UiImage? _image;
    // Set by any pool, an ordinary one included, though only an elements pool is kept to go back to.
    private bool _pooled;

    /// <summary>Whether the dot is back in its pool.</summary>
    public bool InPool => _inPool;

    protected override void OnCreate() => _image ??= Owner.GetComponentInChildren<UiImage>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        // A dot a pool made belongs to whoever it was handed to; sending it back now would let the pool hand it
        // out again while a line still draws with it. Only a dot placed straight into the scene, never given a
        // pool, tidies itself away.
        if (!_pooled)
            ReturnToPool();
    }

    /// <summary>Places the dot and tints its image.</summary>
    public void SetPoint(Vector3 position, Color color)
    {
        Transform.Position = position;
        if (_image != null)
            _image.Color = color;
    }

    /// <summary>The dot's picture; none keeps the picture the dot was made with.</summary>
    public void Init(Sprite? sprite)
    {
        if (_image != null && sprite != null)
            _image.Sprite = sprite;
    }

    public void ReturnToPool()
    {
        Owner.SetActive(false);
        _pool?.AddElement(this);
        _inPool = true;
        if (_pool != null)
            Transform.SetParent(_pool.Transform);
    }

    public void Set(Pool pool)
    {
        _pool = pool as ElementsPool;
        _pooled = true;
        if (CameraView.Main is { } camera)
            Transform.LookAt(camera.Transform.Position);
        // An elements pool leaves its new elements where they were made; a dot waits out of sight under it.
        if (_pool != null)
        {
            Owner.SetActive(false);
            Transform.SetParent(_pool.Transform);
            _inPool = true;
        }
    }

    public void Begin()
    {
    }

    public void Reset()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.SetParent(TrashCollector.HolderFor(this));
        _inPool = false;
        Owner.SetActive(true);
    }
}
