using System.Text;

namespace Relief.Server.Cli;

/// <summary>
/// A new password from standard input: on a terminal it is asked twice without echo, from a pipe it is the first
/// line (so that scripts can give it without it showing in the process list).
/// </summary>
internal static class PasswordInput
{
    public static string Read(TextReader input, bool interactive, TextWriter prompt)
    {
        if (!interactive)
            return input.ReadLine() ?? throw new UsageException("user add reads the password from standard input, which is empty.");
        prompt.Write("Mot de passe : ");
        var first = ReadHidden();
        prompt.Write("Encore une fois : ");
        var second = ReadHidden();
        return first == second ? first : throw new ArgumentException("Les deux mots de passe diffèrent ; rien n'a été créé.");
    }

    private static string ReadHidden()
    {
        var text = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0)
                    text.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                text.Append(key.KeyChar);
            }
        }
        Console.Error.WriteLine();
        return text.ToString();
    }
}
