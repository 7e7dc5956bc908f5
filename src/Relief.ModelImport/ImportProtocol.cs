using System.Text;

namespace Relief.ModelImport;

/// <summary>
/// What the viewer and a kept importer say to each other, one import at a time. A request is the model file, its
/// format and the import's time limit; the answer is a bundle (its length first) or one line saying why not.
/// </summary>
public static class ImportProtocol
{
    public const byte Bundle = 0;
    public const byte Failure = 1;

    public static void WriteRequest(Stream to, string path, string format, TimeSpan timeout)
    {
        using var w = new BinaryWriter(to, Encoding.UTF8, leaveOpen: true);
        w.Write(path);
        w.Write(format);
        w.Write((long)timeout.TotalMilliseconds);
        w.Flush();
    }

    /// <summary>The next request, or null when the viewer closed its end.</summary>
    public static (string path, string format, TimeSpan timeout)? ReadRequest(Stream from)
    {
        using var r = new BinaryReader(from, Encoding.UTF8, leaveOpen: true);
        try
        {
            return (r.ReadString(), r.ReadString(), TimeSpan.FromMilliseconds(Math.Max(1, r.ReadInt64())));
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Writes the answer in one piece, so the viewer wakes once for it.</summary>
    public static void WriteBundle(Stream to, ModelBundle bundle)
    {
        var answer = new MemoryStream();
        answer.Write([Bundle, 0, 0, 0, 0, 0, 0, 0, 0]);
        bundle.Write(answer);
        BitConverter.TryWriteBytes(answer.GetBuffer().AsSpan(1, 8), answer.Length - 9);
        to.Write(answer.GetBuffer(), 0, (int)answer.Length);
        to.Flush();
    }

    public static void WriteFailure(Stream to, string why)
    {
        using var w = new BinaryWriter(to, Encoding.UTF8, leaveOpen: true);
        w.Write(Failure);
        w.Write(why);
        w.Flush();
    }
}
