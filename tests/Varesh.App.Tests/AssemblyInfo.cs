// The app keeps process-wide state in statics (the shell's instance, the current product, the
// server constants), as it does in production: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
