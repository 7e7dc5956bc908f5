using Assimp;

namespace Relief.ModelImport;

/// <summary>
/// What the native importer may open: the model file under a name that tells its format, and side files (materials,
/// textures) inside the model's own folder only. A name that would leave the folder opens nothing.
/// </summary>
internal sealed class FolderIOSystem(string modelPath, string virtualName) : FileIOSystem
{
    private readonly string _folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(modelPath)) ?? ".");

    public override IOStream OpenFile(string pathToFile, FileIOMode fileMode)
    {
        var reading = fileMode is FileIOMode.Read or FileIOMode.ReadBinary or FileIOMode.ReadText;
        var path = reading ? Resolve(pathToFile) : null;
        return new ReadStream(pathToFile, path);
    }

    /// <summary>A read-only file; invalid (the importer sees no file) when <paramref name="path"/> is null.</summary>
    private sealed class ReadStream : IOStream
    {
        private readonly FileStream? _file;

        public ReadStream(string name, string? path) : base(name, FileIOMode.ReadBinary)
        {
            try
            {
                _file = path is null ? null : File.OpenRead(path);
            }
            catch (IOException)
            {
                _file = null;
            }
        }

        public override bool IsValid => _file is not null;

        public override long Read(byte[] dataRead, long count) =>
            _file is null ? 0 : _file.Read(dataRead, 0, (int)Math.Min(count, dataRead.Length));

        public override long Write(byte[] dataToWrite, long count) => 0;

        public override ReturnCode Seek(long offset, Origin seekOrigin)
        {
            if (_file is null) return ReturnCode.Failure;
            var origin = seekOrigin switch
            {
                Origin.Current => SeekOrigin.Current,
                Origin.End => SeekOrigin.End,
                _ => SeekOrigin.Begin,
            };
            try
            {
                _file.Seek(offset, origin);
                return ReturnCode.Success;
            }
            catch (IOException)
            {
                return ReturnCode.Failure;
            }
        }

        public override long GetPosition() => _file?.Position ?? 0;

        public override long GetFileSize() => _file?.Length ?? 0;

        public override void Flush()
        {
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _file?.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>The file inside the folder that <paramref name="name"/> stands for, or null.</summary>
    public string? Resolve(string name)
    {
        var clean = name.Replace('\\', '/');
        while (clean.StartsWith("./", StringComparison.Ordinal)) clean = clean[2..];
        if (clean == virtualName) return Path.GetFullPath(modelPath);
        if (clean.Length == 0 || clean.Contains('\0')) return null;
        // Exporters often store the absolute path of the author's machine: look for the bare file name here.
        if (Path.IsPathRooted(clean) || clean.Length > 1 && clean[1] == ':') clean = clean[(clean.LastIndexOf('/') + 1)..];
        var full = Path.GetFullPath(Path.Combine(_folder, clean));
        return full.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
