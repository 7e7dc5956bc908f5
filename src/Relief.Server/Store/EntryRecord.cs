namespace Relief.Server.Store;

/// <summary>A player's contact details sent for one play. Personal data: stored and exported, never logged.</summary>
internal sealed record EntryRecord(
    string Token, string MarkerId, string AppName, string UserId, string Outcome,
    string Email, string Nom, string Prenom, string Societe, string Telephone, string DateNaissance,
    string ExtraName, string ExtraValue, bool Consent, string CreatedAt);
