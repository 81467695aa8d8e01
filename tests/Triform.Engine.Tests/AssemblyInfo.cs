// The runtime has one current instance per process (static facades such as Time and Input read it),
// so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
