using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Interface;
using Kestrel.Progress;

public delegate void CaseHandler(OpenCaseButton openCaseButton);

/// <summary>
/// One case of the case panel. Opening it costs a key and cannot be undone; its prize is revealed a moment
/// later, when the opening animation has shown the inside.
/// </summary>
public sealed class OpenCaseButton : Component
{
    private CustomButton? _customButton;
    private float _showDelay = 0.6f;
    private ICaseReward? _caseReward;
    private AnimationStateMachine? _animator;
    private bool _isOpen;
    private bool _isRevealed;

    /// <summary>This case was opened (its key is already taken; the prize is revealed after the delay).</summary>
    public event CaseHandler? CaseIsOpen;

    /// <summary>This case's prize was revealed and granted.</summary>
    public event CaseHandler? PrizeRevealed;

    public bool IsOpen => _isOpen;

    /// <summary>True once the prize of an opened case was revealed.</summary>
    public bool IsRevealed => _isRevealed;

    public ICaseReward? CaseReward => _caseReward;

    protected override void OnCreate()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
        _customButton ??= Owner.GetComponent<CustomButton>();
    }

    /// <summary>Sets the prize inside.</summary>
    public void Init(ICaseReward caseReward) => _caseReward = caseReward;

    /// <summary>Opens the case when it is closed and a key is left.</summary>
    public void TryOpen()
    {
        if (_isOpen || ProgressObserver.Instance is not { KeysCount: > 0 } progress)
            return;
        _isOpen = true;
        if (_animator is { IsDestroyed: false } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Open");
        }
        if (_customButton is { IsDestroyed: false } button)
            Host.Destroy(button);
        progress.AddCurrency(CurrencyType.Key, -1);
        CaseIsOpen?.Invoke(this);
        CallLater(Reveal, _showDelay);
    }

    private void Reveal()
    {
        _caseReward?.Open();
        _isRevealed = true;
        PrizeRevealed?.Invoke(this);
    }
}
