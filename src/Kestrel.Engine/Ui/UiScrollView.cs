using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Ui;

/// <summary>
/// A viewport that shows part of a wider content rectangle, dragged sideways by the pointer. It has no
/// inertia and no elasticity: the content follows the finger and stops at its ends, so code that glides or
/// snaps it (by setting <see cref="HorizontalNormalizedPosition"/> each frame) is never fought.
/// </summary>
public sealed class UiScrollView : Component, IDragReceiver
{
    /// <summary>The visible window; the content should be its child.</summary>
    public UiRect? Viewport { get; set; }

    /// <summary>The rectangle that moves.</summary>
    public UiRect? Content { get; set; }

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>
    /// 0 when the content's left edge is at the viewport's left edge, 1 when its right edge is at the
    /// viewport's right edge. Content no wider than the viewport reads 0 and cannot move.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!TryMeasure(out float contentLeft, out float viewportLeft, out float hidden))
                return 0f;
            return (viewportLeft - contentLeft) / hidden;
        }
        set
        {
            if (!TryMeasure(out float contentLeft, out float viewportLeft, out float hidden) || !float.IsFinite(value))
                return;
            float wanted = viewportLeft - Math.Clamp(value, 0f, 1f) * hidden;
            var content = Content!;
            content.AnchoredPosition += new Vector2(wanted - contentLeft, 0f);
        }
    }

    /// <summary>The viewport's width in its own units.</summary>
    public float ViewportWidth => (Viewport ?? OwnRect)?.Size.X ?? 0f;

    void IDragReceiver.OnBeginDrag(in PointerData data) => IsDragging = true;

    void IDragReceiver.OnDrag(in PointerData data)
    {
        if (Content == null || !TryMeasure(out _, out _, out float hidden))
            return;
        // Screen pixels to the content's parent units, so the content stays under the finger at any scale.
        float scale = Content.Transform.Parent?.LossyScale.X ?? 1f;
        float dx = MathF.Abs(scale) < 1e-6f ? 0f : data.Delta.X / scale;
        HorizontalNormalizedPosition -= dx / hidden;
    }

    void IDragReceiver.OnEndDrag(in PointerData data) => IsDragging = false;

    private UiRect? OwnRect => Owner.GetComponent<UiRect>();

    /// <summary>The content's and the viewport's left edges in the content's parent space, and how much of the content is hidden.</summary>
    private bool TryMeasure(out float contentLeft, out float viewportLeft, out float hidden)
    {
        contentLeft = viewportLeft = hidden = 0f;
        var content = Content;
        var viewport = Viewport ?? OwnRect;
        if (content == null || viewport == null)
            return false;
        var contentRect = content.LocalRect;
        contentLeft = content.LocalPosition.X + contentRect.X;
        // The viewport is normally the content's parent: its rectangle is already in the right space.
        viewportLeft = content.Transform.Parent == viewport.Transform ? viewport.LocalRect.X : viewport.LocalPosition.X + viewport.LocalRect.X;
        hidden = contentRect.Width - viewport.Size.X;
        return hidden > 1e-4f;
    }
}
