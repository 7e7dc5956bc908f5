using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Relief.Server.Studio;

/// <summary>
/// A piece of markup. Built only through <see cref="Of"/>, whose interpolated holes are HTML-encoded (numbers in
/// the invariant culture) unless they are markup themselves: a value can never become markup by accident.
/// </summary>
internal readonly struct Html
{
    // French letters stay letters; markup characters and quotes are always encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    private readonly string? text;

    private Html(string text) => this.text = text;

    public static Html Empty => new("");

    public static Html Of([InterpolatedStringHandlerArgument] ref Builder builder) => new(builder.ToStringAndClear());

    /// <summary>Markup made here from markup pieces, in order.</summary>
    public static Html Join(IEnumerable<Html> pieces) => new(string.Concat(pieces.Select(p => p.ToString())));

    public static Html When(bool condition, Html markup) => condition ? markup : Empty;

    public override string ToString() => text ?? "";

    [InterpolatedStringHandler]
    public ref struct Builder
    {
        private StringBuilder? builder;

        public Builder(int literalLength, int formattedCount) => builder = new StringBuilder(literalLength + formattedCount * 16);

        public readonly void AppendLiteral(string literal) => builder!.Append(literal);

        public readonly void AppendFormatted(Html markup) => builder!.Append(markup.ToString());

        public readonly void AppendFormatted(IEnumerable<Html> markup)
        {
            foreach (var piece in markup)
                builder!.Append(piece.ToString());
        }

        public readonly void AppendFormatted<T>(T value)
        {
            // A list of markup is markup too, whatever its static type.
            if (value is IEnumerable<Html> pieces)
                AppendFormatted(pieces);
            else
                builder!.Append(Encoder.Encode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
        }

        public readonly void AppendFormatted<T>(T value, string format) where T : IFormattable =>
            builder!.Append(Encoder.Encode(value.ToString(format, CultureInfo.InvariantCulture)));

        public string ToStringAndClear()
        {
            var result = builder!.ToString();
            builder = null;
            return result;
        }
    }
}
