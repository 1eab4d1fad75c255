// Each test starts many launcher processes; two at once would only measure the machine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
