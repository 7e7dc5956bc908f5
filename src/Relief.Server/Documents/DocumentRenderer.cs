using System.Text.Json.Nodes;
using Relief.Server.Store;

namespace Relief.Server.Documents;

/// <summary>
/// Turns a stored document into the answer for one request: media addresses under this server's
/// address, and for every game layer this user's play (status and token) or the game's error.
/// </summary>
internal static class DocumentRenderer
{
    public static string Render(string storedDocument, string baseAddress, IReadOnlyList<(GameConfig Game, PlayRecord? Play)> plays)
    {
        var json = MediaReference.ResolveAll(storedDocument, baseAddress);
        if (plays.Count == 0)
            return json;
        var root = JsonNode.Parse(json)!.AsObject();
        foreach (var (game, play) in plays)
        {
            var gameNode = StoredDocument.GameNode(root, game.LayerIndex);
            if (gameNode is null)
                continue;
            if (play is null)
            {
                gameNode["statut"] = "erreur";
                gameNode["codeerreur"] = game.ErrorCode;
                gameNode["erreur"] = game.ErrorText;
                gameNode.Remove("token");
            }
            else
            {
                gameNode["statut"] = play.Outcome;
                gameNode["token"] = play.Token;
            }
        }
        return root.ToJsonString(DocumentJson.Options);
    }
}
