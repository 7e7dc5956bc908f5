namespace Relief.Server.Store;

/// <summary>An app's information as its credits screen shows it; <see cref="Logo"/> is a media reference.</summary>
internal sealed record AppRecord(
    string Name, string Titre, string Description, string Mail, string Tel, string Logo, string Couleur);
