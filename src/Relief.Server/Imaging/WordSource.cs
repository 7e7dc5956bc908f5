namespace Relief.Server.Imaging;

/// <summary>Running text handed out a word at a time, so that a column can look at a word before it takes it.</summary>
internal sealed class WordSource(IEnumerable<string> words) : IDisposable
{
    private readonly IEnumerator<string> _words = words.GetEnumerator();
    private string? _next;

    /// <summary>The next word, left in place; null when the text has ended.</summary>
    public string? Peek()
    {
        if (_next is null && _words.MoveNext()) _next = _words.Current;
        return _next;
    }

    public void Take() => _next = null;

    /// <summary>Puts a word back in front (the rest of a word whose first letter went elsewhere).</summary>
    public void PutBack(string word) => _next = word;

    public void Dispose() => _words.Dispose();
}
