using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;

/// <summary>The small pop-up over a shop cell showing the cards just gained; it takes itself away after two seconds.</summary>
public sealed class PursachedCardsCount : Component
{
    private const float Lifetime = 2f;

    private UiText? _text;
    private Vector2 _startPosition;

    public void Show(int count)
    {
        if (Owner.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition = _startPosition;
        else
            Transform.LocalPosition = new Vector3(_startPosition.X, _startPosition.Y, 0f);
        if (_text != null)
            _text.Text = "+" + count.ToString(CultureInfo.InvariantCulture);
        Host.Destroy(Owner, Lifetime);
    }
}
