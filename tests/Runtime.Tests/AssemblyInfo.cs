// The native game library keeps process-wide state (folders, log file, the Lua state it drives),
// so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
