// Serial: raylib holds one window and one GL context per process, which every window test shares.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
