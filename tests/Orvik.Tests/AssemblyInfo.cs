// Every engine keeps its run state to itself, so test classes run side by side; the long play-throughs start first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Orvik.Tests.LongestFirst", "Orvik.Tests")]
