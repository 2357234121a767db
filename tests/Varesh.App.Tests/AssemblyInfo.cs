// Each test runs a whole app (its engine, decoding jobs, a server, encoders), several threads'
// worth: at one test per core they starve each other's guards on a loaded machine.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
