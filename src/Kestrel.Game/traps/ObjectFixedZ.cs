namespace Kestrel.Traps;

/// <summary>
/// Keeps a loose level object (a crate) in the depth plane it starts in, from its first frame on: knocked by a
/// hero it would otherwise drift off the level's six-unit depth and fall past everything.
/// </summary>
public sealed class ObjectFixedZ : FixedZ
{
    protected override void OnFirstFrame()
    {
        _fixedZ = Transform.Position.Z;
        StartTask(CorHoldDepth());
    }
}
