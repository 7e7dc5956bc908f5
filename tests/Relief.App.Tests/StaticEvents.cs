namespace Relief.App.Tests;

/// <summary>Tests that subscribe to the app's class-wide events run one at a time: the events are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticEvents
{
    public const string Name = "class-wide events";
}
