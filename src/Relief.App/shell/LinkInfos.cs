namespace Relief.Shell;

/// <summary>A link of a rich text: the identifier written in its link markup and the address it opens.</summary>
public sealed record LinkInfos(string linkID, string linkValue);
