namespace Relief.Engine.Recognition;

/// <summary>A picture the recognition found in the target database.</summary>
public class TargetSearchResult
{
    public TargetSearchResult(string uniqueTargetId, string targetName)
    {
        this.uniqueTargetId = uniqueTargetId;
        this.targetName = targetName;
    }

    /// <summary>The picture's identifier in the target database (the content server's marker identifier).</summary>
    public string uniqueTargetId { get; }

    public string targetName { get; }
}
