// The boot keeps process-wide settings (server root, singletons, the game assembly): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
