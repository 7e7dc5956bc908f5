namespace Relief.Engine.Recognition;

/// <summary>A result of cloud recognition: it also carries the metadata text stored with the picture.</summary>
public sealed class CloudRecoSearchResult(string uniqueTargetId, string targetName, string metaData)
    : TargetSearchResult(uniqueTargetId, targetName)
{
    public string metaData { get; } = metaData;
}
