namespace Engine.Tests;

/// <summary>The runtime is one process-wide current instance: tests that use it run one at a time.</summary>
[CollectionDefinition("Runtime", DisableParallelization = true)]
public sealed class RuntimeCollection { }
