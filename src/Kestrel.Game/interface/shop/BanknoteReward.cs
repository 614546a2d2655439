using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Progress;

/// <summary>A banknote prize of a drawn size, lying in a case until it is opened; the sum goes to the level's total.</summary>
public class BanknoteReward : Component, ICaseReward
{
    private const int PlaceInParent = 2;

    protected UiText? _rewardCountText;
    protected GameSettings _gameSettings = new();
    protected AnimationStateMachine? _animator;

    protected override void OnCreate()
    {
        // Its own, or its body's where the prize is placed by a layout (an animator holds its object where it was made).
        _animator = Owner.GetComponent<AnimationStateMachine>() ?? Owner.GetComponentInChildren<AnimationStateMachine>(includeInactive: true);
    }

    public virtual void Init(Transform parent)
    {
        Transform.SetParent(parent, keepWorldPlacement: false);
        if (Owner.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition = Vector2.Zero;
        Transform.SiblingIndex = PlaceInParent;
    }

    public void Open()
    {
        if (_animator is { IsDestroyed: false } animator)
            animator.Enabled = true;
        int value = _gameSettings.BancnoteReward.Value;
        CollectController.Instance?.AddTotalBalance(value);
        if (_rewardCountText != null)
            _rewardCountText.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
        PrizeNotices.Of(Host).Banknotes(value);
    }
}
