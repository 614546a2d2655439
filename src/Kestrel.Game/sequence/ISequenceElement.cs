using Kestrel.Engine.Core;

/// <summary>A goal of a level: a pressure button, the prison or a boss. It tells its observer once, when it is reached.</summary>
public interface ISequenceElement
{
    /// <summary>Remembers the observer to tell when the goal is reached.</summary>
    void Init(ISequenceObserver observer);

    /// <summary>What the goal arrow points at.</summary>
    Transform GetTransfrom();
}

/// <summary>Hears the goals of a level as they are reached.</summary>
public interface ISequenceObserver
{
    void Passed(ISequenceElement element);
}
