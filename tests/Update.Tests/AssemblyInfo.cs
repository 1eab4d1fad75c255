// The launcher keeps process-wide settings (server root, update mode, singletons): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
