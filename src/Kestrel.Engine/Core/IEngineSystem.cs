namespace Kestrel.Engine.Core;

/// <summary>
/// A subsystem plugged into the frame loop (physics, animation, UI, drawing). The host calls each
/// registered system at its point of the frame, in registration order; every method is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Runs at the start of the frame, after the pointer state was updated and before the clocks advance.</summary>
    void OnInput() { }

    /// <summary>Runs in each physics step after the physics-step hooks, with the fixed step in game seconds; the simulation and contact hooks happen here.</summary>
    void OnSimulate(float step) { }

    /// <summary>Runs after the every-frame hooks, frame-task resumes and delayed calls: animation belongs here.</summary>
    void OnAnimate() { }

    /// <summary>Runs after animation, before end-of-frame tasks: drawing belongs here.</summary>
    void OnDraw() { }

    /// <summary>Runs once at shutdown, after every object got its destruction hook.</summary>
    void OnShutdown() { }
}
