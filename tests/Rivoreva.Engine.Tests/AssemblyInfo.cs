// Test classes run in parallel: each test's world, log listeners, store and random source belong
// to its own flow of control. What must run alone is in the "process-wide" collection.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
