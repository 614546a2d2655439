using System.Collections;
using Kestrel.Engine.Tasks;

namespace BController;

/// <summary>"Wait for the end of the frame, then call": the body of a routine that graphs start again and again.</summary>
internal static class EndOfFrameCalls
{
    /// <summary>A body of a <see cref="Routine"/> whose every run waits for the end of its frame and then calls <paramref name="call"/>, unless it was stopped first.</summary>
    public static IEnumerator Body(RoutineRun run, Action call)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.EndOfFrame;
            if (run.Stopped)
                continue;
            call();
        }
    }
}
