using System.Globalization;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;

namespace Kestrel.Progress;

/// <summary>A key or banknote pickup: the hero's bones touching it collect it once, with a pop-up of what it gave.</summary>
public sealed class CollectableCurrency : Collectable
{
    /// <summary>The layer of the hero's bones: only they pick things up.</summary>
    public const int HeroBoneLayer = 28;

    private int _count = 1;
    private CurrencyType _currencyType;
    private AnimationStateMachine? _curencyAddedAnimator;
    private UiText? _textAmount;
    private string _amountText = "";

    /// <summary>Raised once, when the pickup is collected, with its currency and amount.</summary>
    public event CollectHandler? Collected;

    public CurrencyType CurrencyType => _currencyType;

    /// <summary>How many units the pickup is worth.</summary>
    public int Count => _count;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Made here, so a pickup taken in play allocates no text.
        _amountText = "+" + _count.ToString(CultureInfo.InvariantCulture);
        // The pop-up shows only once the pickup has been collected.
        if (_curencyAddedAnimator != null)
            _curencyAddedAnimator.Enabled = false;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Object.Layer == HeroBoneLayer)
            Collect();
    }

    public override void Collect()
    {
        if (IsCollected)
            return;
        if (_textAmount != null)
            _textAmount.Text = _amountText;
        if (_curencyAddedAnimator != null)
            _curencyAddedAnimator.Enabled = true;
        if (_rigidbody != null)
            Host.Destroy(_rigidbody);
        if (_collider != null)
            Host.Destroy(_collider);
        Collected?.Invoke(_currencyType, _count);
        IsCollected = true;
        _animator?.SetTrigger("Open");
        CollectController.Instance?.CollectCurrency(this);
        StartTask(CorDestroy());
    }
}
