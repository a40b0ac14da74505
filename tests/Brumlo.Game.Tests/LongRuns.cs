using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Brumlo.Game.Tests.LongRunsFirst", "Brumlo.Game.Tests")]

namespace Brumlo.Game.Tests;

/// <summary>
/// A test class whose tests take long (program runs, real windows, minutes of play): it starts
/// among the first, so the suite does not wait at its end for a long one that started last.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunAttribute : Attribute;

/// <summary>Starts the collections of <see cref="LongRunAttribute"/> classes first, the rest after, each group in the usual order.</summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    // A class without a collection of its own is in "Test collection for <full class name>".
    const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1).ThenBy(c => c.UniqueID);

    static bool IsLong(ITestCollection c) =>
        c.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
        && typeof(LongRunsFirst).Assembly.GetType(c.DisplayName[ClassCollection.Length..]) is { } type
        && type.IsDefined(typeof(LongRunAttribute), inherit: false);
}
