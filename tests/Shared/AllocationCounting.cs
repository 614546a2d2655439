namespace Kestrel.Tests.Support;

/// <summary>
/// The tests that count a thread's managed allocations run in this collection, one at a time and after the
/// classes that run side by side. A collection started by another test's thread retires this thread's
/// allocation buffer, and the part of it left unused then counts as allocated (up to 8 KB), so a count taken
/// while other tests allocate could see bytes nobody allocated.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
