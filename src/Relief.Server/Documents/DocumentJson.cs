using System.Text.Encodings.Web;
using System.Text.Json;

namespace Relief.Server.Documents;

/// <summary>One JSON writing style for every answer: compact, French letters left readable.</summary>
internal static class DocumentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };
}
