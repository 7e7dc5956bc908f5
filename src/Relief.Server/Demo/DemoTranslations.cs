/*
 * Builds a small JSON document from a fixed table of keys and French texts. Document makes a new
 * tree on every call and returns it as indented text, so callers share no state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Relief.Server.Demo;

/// <summary>The demo app's translation document: one language, French, for the texts of the game's rules panel.</summary>
internal static class DemoTranslations
{
    private static readonly (string Key, string Text)[] French =
    [
        ("jeu.regles.titre", "Règlement du jeu"),
        ("jeu.regles.navigateur", "Ouvrir le règlement dans le navigateur&nbsp;&nbsp;›"),
        ("jeu.regles.accepter", "J'ai lu et j'accepte le règlement du jeu"),
        ("jeu.regles.chargement", "Chargement du règlement…"),
        ("jeu.regles.erreur", "Le règlement n'a pas pu être chargé. Ouvrez-le avec le bouton ci-dessous."),
        ("jeu.suivant", "Suivant"),
        ("jeu.annuler", "Annuler"),
    ];

    public static string Document()
    {
        var translations = new JsonObject();
        // A key listed twice would not fail: the indexer replaces the earlier entry, so the later
        // text wins.
        foreach (var (key, text) in French) translations[key] = new JsonObject { ["translate"] = text };
        var document = new JsonObject
        {
            ["success"] = new JsonArray(new JsonObject
            {
                ["count"] = 1,
                ["languages"] = new JsonArray(new JsonObject { ["code"] = "fr", ["translations"] = translations }),
            }),
        };
        return document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
