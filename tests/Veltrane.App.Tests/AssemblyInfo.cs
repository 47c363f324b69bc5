// Serial: raylib holds one window per process, and the end-to-end snapshots open it in this process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
