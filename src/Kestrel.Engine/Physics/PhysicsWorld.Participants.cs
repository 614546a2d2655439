namespace Kestrel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IStepParticipant> _participants = new();
    private readonly List<ISubstepParticipant> _substepParticipants = new();
    private readonly List<IJointParticipant> _joints = new();
    private bool _jointsDirty = true;
    private int _jointsStructureSeen = -1;
    private int _jointsComponentsSeen = -1;

    internal void AddParticipant(IStepParticipant participant)
    {
        if (participant is IJointParticipant joint)
        {
            if (!_joints.Contains(joint))
                _joints.Add(joint);
            _jointsDirty = true;
            return;
        }
        if (_participants.Contains(participant))
            return;
        _participants.Add(participant);
        if (participant is ISubstepParticipant substep)
            _substepParticipants.Add(substep);
    }

    internal void RemoveParticipant(IStepParticipant participant)
    {
        if (participant is IJointParticipant joint)
        {
            _joints.Remove(joint);
            return;
        }
        _participants.Remove(participant);
        if (participant is ISubstepParticipant substep)
            _substepParticipants.Remove(substep);
    }

    /// <summary>A joint's settings changed: every joint gets its look at the next step.</summary>
    internal void MarkJointsDirty() => _jointsDirty = true;
}

/// <summary>Something that acts on bodies once per physics step (joints, springs, movers).</summary>
internal interface IStepParticipant
{
    /// <summary>Runs before the simulation, after pushes were turned into velocity changes.</summary>
    void BeforeStep(float step);
}

/// <summary>
/// A participant whose step only checks that what it built still fits: it needs a look only after the world's
/// make-up changed, a component came or went, or its own settings changed (it calls <see cref="PhysicsWorld.MarkJointsDirty"/>).
/// </summary>
internal interface IJointParticipant : IStepParticipant
{
}

/// <summary>A participant that also acts inside the simulation, at the start of every sub-step.</summary>
internal interface ISubstepParticipant : IStepParticipant
{
    /// <summary>Runs inside the simulation at the start of each sub-step; only velocities may change here.</summary>
    void BeforeSubstep(float substep);
}
