// The shell is built on process-wide singletons (Game.Instance, MachineGame.Instance, the remote
// configuration, the built-in resource folder, the script state of the networking), so its test
// classes run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
