namespace Relief.Content;

/// <summary>
/// The values of a content document that the parser reads, one slot each. A layout's slots come first, in nested
/// groups that each stand in one run (a section met again in the document clears its run: the last one wins).
/// </summary>
internal enum ContentSlot
{
    // "infos"
    Inclinaison, Elevation, PositionX, PositionY, Rotation, WidthPercent, HeightPercent,

    // "content"
    Format, Guid,
    // "content" / "file"
    Source, Thumbnail, LowLod, Thumb, Action, Width, Height,
    Assets,
    // "file" / "assets"
    AssetsLink, Autoplay, IsChromakey, ChromaColor, ChromaTolerance, Loop,
    Zip1Link, Zip2, Zip2Link, KalturaThumb, KalturaUrl,
    // "content" / "game"
    Statut, Reglement, Optin, Token, Rejouer, CodeErreur, Erreur, Seuil,
    WonId, WonName, WonRewardMsg, WonLinkOfReward, WonSource, WonThumb,
    LostTirage, LostSource, LostThumb, LostRecupMailTirage,
    Email, Nom, Prenom, Societe, Telephone, DateNaissance,

    // The document's own keys, outside every layout.
    TargetWidth, TargetHeight, TargetUrl, TargetThumbUrl, TargetLowLodUrl, NbLayouts,
    Count,
}
