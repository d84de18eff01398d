namespace Pachora.Desktop.Tests;

/// <summary>Tests that redirect the console, run with nothing else in parallel.</summary>
[CollectionDefinition(nameof(ConsoleCollection), DisableParallelization = true)]
public sealed class ConsoleCollection
{
}
