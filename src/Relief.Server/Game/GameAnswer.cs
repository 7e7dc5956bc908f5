/*
 * Carries the outcome of a game entry from the checks to the HTTP answer: ToJson writes the body,
 * while HttpStatus travels beside it for the endpoint to set.
 */
using System.Text.Json.Nodes;
using Relief.Server.Documents;

namespace Relief.Server.Game;

/// <summary>The answer to a game entry: {"data":{"game":{"statut":"ok","message":…}}} or the "erreur" form.</summary>
internal sealed record GameAnswer(bool Ok, string Message, GameErrorCode Code, int HttpStatus)
{
    /// <summary>
    /// Code 0 has no name in GameErrorCode and is not written: ToJson reads Code only when Ok is
    /// false.
    /// </summary>
    public static GameAnswer Accepted(string message) => new(true, message, 0, StatusCodes.Status200OK);

    public static GameAnswer Refused(GameErrorCode code, string message, int httpStatus) => new(false, message, code, httpStatus);

    public string ToJson()
    {
        var game = Ok
            ? new JsonObject { ["statut"] = "ok", ["message"] = Message }
            : new JsonObject { ["statut"] = "erreur", ["codeerreur"] = (int)Code, ["erreur"] = Message };
        return new JsonObject { ["data"] = new JsonObject { ["game"] = game } }.ToJsonString(DocumentJson.Options);
    }
}

/// <summary>The "codeerreur" values; the player sees "Erreur N: text".</summary>
internal enum GameErrorCode
{
    /// <summary>
    /// These numbers go out as "codeerreur", so renumbering a member changes what clients receive.
    /// </summary>
    UnknownToken = 1,
    TokenAlreadyUsed = 2,
    TokenMismatch = 3,
    MissingField = 4,
    InvalidField = 5,
    NotOpenToEntries = 6,
    MalformedRequest = 7,
}
