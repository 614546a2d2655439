using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace Kestrel.Bench;

/// <summary>Which wait a benchmark component's endless task yields each time round.</summary>
internal enum WaitKind
{
    NextFrame,
    PhysicsStep,
    EndOfFrame,
    Seconds,
}

/// <summary>
/// A stand-in for a typical gameplay behaviour: a little work in both per-frame hooks and one endless
/// task, so the benchmark measures the engine's dispatch rather than the game's work.
/// </summary>
internal sealed class BusyComponent : Component
{
    private static readonly Vector3 Nudge = new(0.001f, 0f, 0f);

    public WaitKind Kind;
    public float Value;
    public int Resumes;

    protected internal override void OnFirstFrame() => StartTask(Loop());

    protected internal override void OnFrame()
    {
        Value += 0.5f;
        Transform.LocalPosition += Nudge;
    }

    protected internal override void OnPhysicsStep()
    {
        Value -= 0.25f;
        Transform.LocalPosition -= Nudge;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            Resumes++;
            switch (Kind)
            {
                case WaitKind.PhysicsStep: yield return Wait.PhysicsStep; break;
                case WaitKind.EndOfFrame: yield return Wait.EndOfFrame; break;
                case WaitKind.Seconds: yield return Wait.Seconds(0.1f); break;
                default: yield return null; break;
            }
        }
    }
}
