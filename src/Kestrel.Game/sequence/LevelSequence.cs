using Kestrel.BonusLevel;
using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Kestrel.Traps;
using Navigation;

/// <summary>
/// The goals of a level, kept as a stack: the last one still in the list is the one to reach next. It holds
/// the buttons (the last found on top), under them the prison or, in a boss level, the bosses, and points
/// the arrow at the current goal as goals are passed.
/// </summary>
public sealed class LevelSequence : Component, ISequenceObserver
{
    private readonly List<ISequenceElement> _sequence = new();

    /// <summary>Raised for every goal passed that was still in the list, after it left and before the arrow turns.</summary>
    public event Action<ISequenceElement>? GoalPassed;

    /// <summary>The goals not yet passed; the last is the current one.</summary>
    public IReadOnlyList<ISequenceElement> Goals => _sequence;

    protected override void OnFirstFrame()
    {
        // A scene without a bonus-level controller is no boss level.
        if (BonusLevelController.Instance is { IsBossLevel: true })
        {
            foreach (var boss in Host.FindAllWithTag("Boss"))
            {
                // A boss is a goal through its enemy; an object tagged without one is skipped.
                if (boss.GetComponent<ISequenceElement>() is { } element)
                    _sequence.Add(element);
            }
        }
        else if (GeneralObjects.Instance?.Prison is { } prison)
        {
            _sequence.Add(prison);
        }
        foreach (var button in Host.FindAll<ButtonBehaviour>())
            _sequence.Add(button);

        if (_sequence.Count > 0)
            PointArrow(_sequence[^1]);
        foreach (var element in _sequence)
            element.Init(this);
    }

    public void Passed(ISequenceElement element)
    {
        // A goal reports once; a second report, or one from a goal never listed, changes nothing.
        if (!_sequence.Remove(element))
            return;
        GoalPassed?.Invoke(element);
        if (_sequence.Count == 0)
            return;
        var current = _sequence[^1];
        PointArrow(current);
        Host.Log.Info(current.GetTransfrom().Owner.Name);
    }

    private static void PointArrow(ISequenceElement element)
    {
        // Once the level has ended the arrow is gone, and the goals go on without it.
        if (Arrow.Instance is { IsDestroyed: false } arrow)
            arrow.SetTarget(element.GetTransfrom());
    }
}
