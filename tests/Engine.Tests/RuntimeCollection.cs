namespace Engine.Tests;

/// <summary>The runtime is one process-wide current instance: tests that use it run one at a time.</summary>
[CollectionDefinition("Runtime", DisableParallelization = true)]
public sealed class RuntimeCollection { }

/// <summary>Every runtime of the tests gets the game's input table and content, whichever test runs first.</summary>
static class TestSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterContent() => Content.ContentRegistry.RegisterAll();
}
