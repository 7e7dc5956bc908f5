using System.IO.MemoryMappedFiles;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// The shared memory a video decoder program writes its pictures into: a file of a few picture slots in the
/// system's memory-backed folder (/dev/shm), mapped by both sides. The decoder removes the file's name as soon as it
/// has it open, so nothing is left behind; disposing removes it in case the decoder never came that far.
/// </summary>
internal sealed unsafe class PictureRing : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _base;
    private readonly int _pictureBytes;

    private PictureRing(string path, int pictureBytes, int slots)
    {
        Path = path;
        Slots = slots;
        _pictureBytes = pictureBytes;
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            stream.SetLength((long)pictureBytes * slots);
            _file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.ReadWrite,
                HandleInheritability.None, leaveOpen: true);
        }
        _view = _file.CreateViewAccessor(0, (long)pictureBytes * slots, MemoryMappedFileAccess.Read);
        byte* pointer = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _base = pointer + _view.PointerOffset;
    }

    public string Path { get; }
    public int Slots { get; }

    public static PictureRing Create(int pictureBytes, int slots)
    {
        var folder = Directory.Exists("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();
        var path = System.IO.Path.Combine(folder, $"relief-video-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            return new PictureRing(path, pictureBytes, slots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(path);
            throw new MediaException($"no shared memory for the video's pictures: {e.Message}");
        }
    }

    /// <summary>Copies the picture in <paramref name="slot"/> out, so the slot can go back to the decoder at once.</summary>
    public void CopyOut(int slot, Span<byte> into)
    {
        if ((uint)slot >= (uint)Slots || into.Length != _pictureBytes)
            throw new MediaException($"the video decoder named picture slot {slot} of {Slots}");
        new ReadOnlySpan<byte>(_base + (long)slot * _pictureBytes, _pictureBytes).CopyTo(into);
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
            // Removed already.
        }
    }
}
