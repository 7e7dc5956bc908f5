namespace Relief.Server;

/// <summary>
/// Identifiers that end up in paths and keys (markers, apps, users, interfaces, tokens, media names)
/// are restricted to letters, digits, '-', '_' and '.', never start with '.', and stay short.
/// </summary>
internal static class Identifiers
{
    public const int MaxLength = 128;

    public static bool IsSafe(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaxLength || value[0] == '.')
            return false;
        foreach (var c in value)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                return false;
        }
        return true;
    }
}
