namespace Relief.App.Tests;

/// <summary>Tests that raise or hear the app's class-wide events run one at a time: those events are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticEventsCollection
{
    public const string Name = "class-wide events";
}
