using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Relief.Server.Store;

namespace Relief.Server.Documents;

/// <summary>
/// A stored document made ready, once, to answer every user under one base address: media addresses filled in,
/// error games written out, and for every other game layer two open places, its play's status and token. An
/// answer is then the fixed pieces with this user's plays between them, in UTF-8.
/// </summary>
internal sealed class DocumentTemplate
{
    private readonly byte[][] pieces;
    private readonly Slot[] slots;

    // A digest of the fixed text: with the values of the slots it names the rendered document.
    private readonly byte[] digest;
    private readonly string? fixedTag;

    private DocumentTemplate(byte[][] pieces, Slot[] slots)
    {
        this.pieces = pieces;
        this.slots = slots;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var piece in pieces)
        {
            hash.AppendData(BitConverter.GetBytes(piece.Length));
            hash.AppendData(piece);
        }
        digest = hash.GetHashAndReset();
        if (slots.Length == 0)
            fixedTag = Tag(digest);
    }

    /// <summary>The games whose plays <see cref="Render"/> takes, in the same order.</summary>
    public IReadOnlyList<GameConfig> Games { get; private init; } = [];

    public static DocumentTemplate Build(string storedDocument, string baseAddress, IReadOnlyList<GameConfig> games)
    {
        var json = MediaReference.ResolveAll(storedDocument, baseAddress);
        if (games.Count == 0)
            return new DocumentTemplate([Encoding.UTF8.GetBytes(json)], []) { Games = games };
        var root = JsonNode.Parse(json)!.AsObject();
        // A mark no stored text can hold, so the places are found again in the written document.
        var mark = "relief-slot-" + Guid.NewGuid().ToString("N") + "-";
        for (var i = 0; i < games.Count; i++)
        {
            var game = games[i];
            var gameNode = StoredDocument.GameNode(root, game.LayerIndex);
            if (gameNode is null)
                continue;
            if (game.Mode == GameMode.Error)
            {
                gameNode["statut"] = "erreur";
                gameNode["codeerreur"] = game.ErrorCode;
                gameNode["erreur"] = game.ErrorText;
                gameNode.Remove("token");
            }
            else
            {
                gameNode["statut"] = $"{mark}{i}-s";
                gameNode["token"] = $"{mark}{i}-t";
            }
        }
        return Split(root.ToJsonString(DocumentJson.Options), "\"" + mark, games);
    }

    private static DocumentTemplate Split(string text, string quotedMark, IReadOnlyList<GameConfig> games)
    {
        var pieces = new List<byte[]>();
        var slots = new List<Slot>();
        var start = 0;
        for (var at = text.IndexOf(quotedMark, StringComparison.Ordinal); at >= 0; at = text.IndexOf(quotedMark, start, StringComparison.Ordinal))
        {
            var close = text.IndexOf('"', at + quotedMark.Length);
            var name = text.AsSpan(at + quotedMark.Length, close - at - quotedMark.Length);
            var dash = name.IndexOf('-');
            slots.Add(new Slot(int.Parse(name[..dash]), name[(dash + 1)..] is "t"));
            pieces.Add(Encoding.UTF8.GetBytes(text[start..at]));
            start = close + 1;
        }
        pieces.Add(Encoding.UTF8.GetBytes(text[start..]));
        return new DocumentTemplate([.. pieces], [.. slots]) { Games = games };
    }

    /// <summary>The answer for one user: <paramref name="plays"/>[i] is the play of <see cref="Games"/>[i] (null for an error game).</summary>
    public DocumentText Render(IReadOnlyList<PlayRecord?> plays)
    {
        JsonEncodedText[] values = slots.Length == 0 ? [] : new JsonEncodedText[slots.Length];
        for (var i = 0; i < slots.Length; i++)
            values[i] = JsonEncodedText.Encode(Value(slots[i], plays), JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        return new DocumentText(pieces, values);
    }

    /// <summary>
    /// The entity tag of the document <see cref="Render"/> gives for <paramref name="plays"/>: it changes with the
    /// document's text, and costs a hash of the plays' values rather than of the whole document. Only a change has to
    /// be told apart here, never a forgery, so the per-request hash is a fast non-cryptographic one.
    /// </summary>
    public string EntityTag(IReadOnlyList<PlayRecord?> plays)
    {
        if (fixedTag is not null)
            return fixedTag;
        // The fixed text's digest, then each value with its length before it, hashed at once.
        var length = digest.Length;
        foreach (var slot in slots)
            length += 4 + Encoding.UTF8.GetMaxByteCount(Value(slot, plays).Length);
        byte[]? rented = null;
        var buffer = length <= 512 ? stackalloc byte[length] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length));
        try
        {
            digest.CopyTo(buffer);
            var at = digest.Length;
            foreach (var slot in slots)
            {
                var written = Encoding.UTF8.GetBytes(Value(slot, plays), buffer[(at + 4)..]);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer[at..], written);
                at += 4 + written;
            }
            Span<byte> hash = stackalloc byte[16];
            XxHash128.Hash(buffer[..at], hash);
            return Tag(hash);
        }
        finally
        {
            if (rented is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static string Value(Slot slot, IReadOnlyList<PlayRecord?> plays)
    {
        var play = plays[slot.Game] ?? throw new ArgumentException("a game with a play needs its play", nameof(plays));
        return slot.Token ? play.Token : play.Outcome;
    }

    private static string Tag(ReadOnlySpan<byte> hash) => $"\"{Convert.ToHexStringLower(hash[..16])}\"";

    private readonly record struct Slot(int Game, bool Token);
}
