using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Compiles the physics library's hand-tuned methods (contact set-up and solve, tree insertion) on a worker
/// thread as soon as the first world exists. The library marks them for full optimisation, so a precompiled
/// (ReadyToRun) build still compiles them when they first run: about 40 ms, in the frame of a level's first
/// contact. Compiled ahead, that frame costs what any other does. The code is the same either way.
/// </summary>
internal static class LibraryWarmUp
{
    private static int _started;

    /// <summary>Starts the compilation once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => CompileAll(), null);
    }

    private static void CompileAll()
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var type in typeof(World).Assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(All))
                {
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !method.IsAbstract && !method.ContainsGenericParameters)
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }
        }
#pragma warning disable CA1031 // Nothing may escape a worker thread, and nothing here is needed.
        catch (Exception)
#pragma warning restore CA1031
        {
            // Only a head start: whatever was not compiled here is compiled when it first runs, as without it.
        }
    }
}
