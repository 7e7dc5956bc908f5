/*
 * Carries one layer's values as bare fields that MarkerManager fills while parsing, with no checks
 * of its own. The type text decides which fields are filled, and the jeu_ ones are set for "Jeu"
 * alone; the others keep their initial values, so look at type before reading the rest.
 */
namespace Relief.Content;

/// <summary>One content layer of a marker: where it stands on the picture and what it shows.</summary>
public sealed class MarkerLayer
{
    public bool enable;
    /// <summary>
    /// A fraction, not a percentage: 50 in the document is stored as 0.5, and the same goes for
    /// posY, width and height.
    /// </summary>
    public float posX;
    public float posY;
    /// <summary>
    /// The sign is turned against the document's: 90 there is -90 here, and "undefined" leaves 0.
    /// </summary>
    public float rotation;
    public float inclinaison;
    public float elevation;
    public float width;
    public float height;
    public string? type = "";
    public string? image = "";
    public string? image_lod0 = "";
    public string? image_lod1 = "";
    public bool isChromakey;
    public string? chromaKeyColor = "";
    public float chromaKeyTolerance;
    public string? zip1 = "";
    public string? zip2 = "";
    public string? GUID = "";
    public int videoWidth;
    public int videoHeight;
    public string? url = "";
    public string? action = "";
    public bool autoplay;
    public bool loop;
    public int jeu_CodeErreur;
    public string? jeu_strErreur;
    public string? jeu_imageAGratter = "";
    public bool jeu_rejouer;
    public string? jeu_reglement = "";
    public string? jeu_optin = "";
    public string? jeu_status = "";
    public bool jeu_tirage;
    public string? jeu_id = "";
    public string? jeu_name = "";
    public string? jeu_reward_msg = "";
    public string? jeu_link_of_reward = "";
    public string? jeu_source_gagne = "";
    public string? jeu_thumb = "";
    public string? jeu_token = "";
    public string? jeu_recupMailTirage = "";
    public string? jeu_source_perdu = "";
    public string? jeu_thumb_perdu = "";
    /// <summary>"game" / "seuil": the percentage of the card to uncover before it reveals; 0 when the document gives none.</summary>
    public int jeu_seuil;
    /// <summary>
    /// From here to the birth date, "non" gives false and false, "obligatoire" true and true, and
    /// other text true and false.
    /// </summary>
    public bool jeu_data_email;
    public bool jeu_data_email_oblig;
    public bool jeu_data_nom;
    public bool jeu_data_nom_oblig;
    public bool jeu_data_prenom;
    public bool jeu_data_prenom_oblig;
    public bool jeu_data_societe;
    public bool jeu_data_societe_oblig;
    public bool jeu_data_telephone;
    public bool jeu_data_telephone_oblig;
    public bool jeu_data_datenaissance;
    public bool jeu_data_datenaissance_oblig;
    public bool jeu_data_extrafield;
    public bool jeu_data_extrafield_oblig;
    public string? jeu_data_str_extrafield = "";
    public string? son_source = "";
}
