using Xunit.Abstractions;

namespace Orvik.Tests;

/// <summary>
/// Starts the test classes that play the game through the scenario runner first: they are the longest, and a
/// long class started late would end the parallel run alone.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
        => collections
            .OrderBy(c => c.DisplayName.Contains(".Scenarios.", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
