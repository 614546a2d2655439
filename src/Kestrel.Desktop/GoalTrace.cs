using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Navigation;

namespace Kestrel.Desktop;

/// <summary>
/// The level's goals: <c>Passed &lt;goal object&gt;</c> for every goal the sequence hears, and <c>Arrow &lt;target
/// object&gt;</c> whenever the arrow turns to another goal. The arrow is followed as soon as it is created and the
/// sequence once per level controller, both before their first frames point or pass anything.
/// </summary>
internal sealed class GoalTrace : TracePart
{
    private readonly Action<ISequenceElement> _passed;
    private readonly Action<Transform?> _turned;
    private Arrow? _arrow;
    private LevelController? _level;
    private LevelSequence? _sequence;

    public GoalTrace(EngineHost host, TextWriter output) : base(host, output)
    {
        _passed = goal => Line("Passed " + PathOf(goal.GetTransfrom()));
        _turned = target => Line("Arrow " + (target == null ? "none" : PathOf(target)));
    }

    /// <summary>The object's names from its root, so two gates' buttons, both "Button" in their template, read apart.</summary>
    private static string PathOf(Transform transform) =>
        transform.Parent == null ? transform.Owner.Name : PathOf(transform.Parent) + "/" + transform.Owner.Name;

    public override void OnInput()
    {
        var arrow = Arrow.Instance;
        if (arrow != _arrow)
        {
            if (_arrow != null)
                _arrow.TargetChanged -= _turned;
            _arrow = arrow;
            if (_arrow != null)
                _arrow.TargetChanged += _turned;
        }

        var level = GameController.Instance?.LevelContoller;
        if (level == _level)
            return;
        _level = level;
        if (_sequence != null)
            _sequence.GoalPassed -= _passed;
        _sequence = level == null ? null : Host.FindFirst<LevelSequence>();
        if (_sequence != null)
            _sequence.GoalPassed += _passed;
    }
}
