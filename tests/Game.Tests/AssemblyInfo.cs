// The engine's static facades read one current context; tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
