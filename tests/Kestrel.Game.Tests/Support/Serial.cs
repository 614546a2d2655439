using Xunit.Abstractions;
using Xunit.Sdk;

// The level's managers publish themselves in static instances, so tests that build levels must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The physics library numbers its bodies and shapes from process-wide counters, so what ran before in the
// process shapes the order of its contact work: a fixed test order makes a failure repeatable.
[assembly: TestCollectionOrderer("Kestrel.Game.Tests.Support.ByNameCollectionOrderer", "Kestrel.Game.Tests")]
[assembly: TestCaseOrderer("Kestrel.Game.Tests.Support.ByNameCaseOrderer", "Kestrel.Game.Tests")]

namespace Kestrel.Game.Tests.Support;

/// <summary>Runs test classes in the order of their names.</summary>
public sealed class ByNameCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal);
}

/// <summary>Runs the tests of a class in the order of their names and arguments.</summary>
public sealed class ByNameCaseOrderer : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(c => c.TestMethod.TestClass.Class.Name, StringComparer.Ordinal)
            .ThenBy(c => c.TestMethod.Method.Name, StringComparer.Ordinal)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
