/*
 * Renders one stored JSON document through DocumentTemplate and compares the result with what a
 * viewer should receive. Build takes the stored text, the server's address and the game settings.
 * Render and EntityTag then take one user's plays, matched to the games by their position in the
 * array. Both therefore need plays in the order of Games, with null where a game has no play. The
 * Text helper turns a rendering into a string and checks its announced length on the way.
 */
using System.Text;
using Relief.Server.Documents;
using Relief.Server.Store;

namespace Relief.Server.Tests;

public sealed class DocumentTemplateTests
{
    // Layer 0 an image, layer 1 a game that plays, layer 2 a closed game, layer 3 a game setting without a game node.
    private const string Stored = """
        {"target_url": "relief-media:m/page.png", "data": {"layouts": [
          {"content": {"file": {"source": "relief-media:m/photo.png"}, "titre": "Été « 2 »"}},
          {"content": {"game": {"statut": "", "data_collect": {"email": "oui"}, "token": ""}}},
          {"content": {"game": {"token": "left-over", "perdu": {"tirage": "oui"}}}},
          {"content": {"type": {"format": "Image"}}} ] } }
        """;

    /// <summary>
    /// The second argument is the layer index in Stored: 1, 2 and 3. Layer 3 has a setting but no
    /// game node, so rendering has nowhere to put its play.
    /// </summary>
    private static readonly GameConfig[] Games =
    [
        new("m", 1, GameMode.AlwaysWin, 0, null, 0, ""),
        new("m", 2, GameMode.Error, 0, null, 12, "Ce jeu est terminé."),
        new("m", 3, GameMode.AlwaysLose, 0, null, 0, ""),
    ];

    private static string Text(DocumentText rendered)
    {
        // Length counts UTF-8 bytes, not characters: "é" adds two. It must match what WriteTo
        // produces.
        var output = new System.Buffers.ArrayBufferWriter<byte>();
        rendered.WriteTo(output);
        Assert.Equal(rendered.Length, output.WrittenCount);
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    private static JsonNode Game(JsonNode document, int layer) => document["data"]!["layouts"]![layer]!["content"]!["game"]!;

    [Fact]
    public void Each_user_gets_their_plays_in_the_document_and_closed_games_their_error()
    {
        var template = DocumentTemplate.Build(Stored, "http://h:1/", Games);
        var plays = new PlayRecord?[]
        {
            new("0123abcd", "m", 1, "app", "u1", "gagne", false), null, new("ffff", "m", 3, "app", "u1", "perdu", false),
        };
        var text = Text(template.Render(plays));
        var document = JsonNode.Parse(text)!;

        Assert.Equal("""{"statut":"gagne","data_collect":{"email":"oui"},"token":"0123abcd"}""", Game(document, 1).ToJsonString());
        // The stored token "left-over" is gone, "perdu" stays, and the error members follow it.
        // The options keep "é" readable, which the serializer's default would escape.
        Assert.Equal("""{"perdu":{"tirage":"oui"},"statut":"erreur","codeerreur":12,"erreur":"Ce jeu est terminé."}""",
            Game(document, 2).ToJsonString(DocumentJson.Options));
        Assert.Null(document["data"]!["layouts"]![3]!["content"]!["game"]);
        Assert.Equal("http://h:1/media/m/page.png", (string)document["target_url"]!);
        Assert.Contains("\"titre\":\"Été « 2 »\"", text);

        // A second rendering of the same template must carry nothing over from the first user.
        var other = JsonNode.Parse(Text(template.Render([new("99", "m", 1, "app", "u2", "perdu", true), null, null])))!;
        Assert.Equal(("perdu", "99"), ((string)Game(other, 1)["statut"]!, (string)Game(other, 1)["token"]!));
    }

    [Fact]
    public void A_document_without_games_is_its_stored_text_with_addresses_filled_in()
    {
        var template = DocumentTemplate.Build(Stored, "http://h:1/", []);
        // The comparison is exact, white space included, so a document without games must not be
        // reformatted.
        Assert.Equal(Stored.Replace("relief-media:", "http://h:1/media/"), Text(template.Render([])));
    }

    [Fact]
    public void The_entity_tag_names_the_rendered_text()
    {
        var template = DocumentTemplate.Build(Stored, "http://h:1/", Games);
        PlayRecord?[] Plays(string token, string outcome) => [new(token, "m", 1, "app", "u1", outcome, false), null, new("ffff", "m", 3, "app", "u1", "perdu", false)];
        var tag = template.EntityTag(Plays("0123abcd", "gagne"));
        Assert.Equal(tag, DocumentTemplate.Build(Stored, "http://h:1/", Games).EntityTag(Plays("0123abcd", "gagne")));
        // The first four variants each change one input of the tagged rendering: token, outcome,
        // address or games. The fifth differs from the fourth by its address alone. Five variants
        // and the tag must give six distinct values.
        string[] others =
        [
            template.EntityTag(Plays("0123abce", "gagne")),
            template.EntityTag(Plays("0123abcd", "perdu")),
            DocumentTemplate.Build(Stored, "http://h:2/", Games).EntityTag(Plays("0123abcd", "gagne")),
            DocumentTemplate.Build(Stored, "http://h:1/", []).EntityTag([]),
            DocumentTemplate.Build(Stored, "http://h:2/", []).EntityTag([]),
        ];
        Assert.Equal(others.Length + 1, others.Append(tag).Distinct().Count());
        Assert.Matches("^\"[0-9a-f]{32}\"$", tag);
    }
}
