/*
 * Checks model import from the recognition of the format up to the finished scene objects,
 * including hostile and broken input. Most tests write a file into the temporary folder and call
 * Import, which starts an asynchronous load and steps the headless host until the callback
 * arrives; others call ModelFormat or ModelImporter.Parse directly to see a refusal or an
 * exception. Many files are named .fbx whatever they hold, so these tests also prove that the
 * content decides and not the extension. BusyImporters looks for importer processes left behind,
 * which is why the class belongs to a named, serial collection.
 */
using System.Text;
using Relief.Engine.Models;
using Relief.Engine.Rendering;
using AnimationComponent = Relief.Engine.Animation.Animation;

namespace Relief.Engine.Tests.Models;

/// <summary>
/// The name must equal the one in the CollectionDefinition. BusyImporters counts children of the
/// whole test process, so a test in another class that runs imports at the same time could upset it
/// unless it joins this collection.
/// </summary>
[Collection("model importer")]
public sealed class ModelImporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row gets its
    /// own host, log and folder.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    private readonly ModelFolder _folder = new();

    /// <summary>
    /// The host goes first, so that the files are still there while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Runs an import to its end and returns the root object, or null if the import failed. The
    /// options default to a plain ModelImportOptions.
    /// </summary>
    private GameObject? Import(string path, ModelImportOptions? options = null)
    {
        GameObject? result = null;
        // A flag of its own is needed because null is a valid result: a failed import also calls
        // back, with a null root.
        var done = false;
        var request = ModelImporter.LoadAsync(path, options ?? new ModelImportOptions(), root =>
        {
            result = root;
            done = true;
        });
        // After 30 seconds the loop gives up, so an import that never calls back fails at the
        // assertion below instead of hanging the run.
        var deadline = Environment.TickCount64 + 30000;
        while (!done && Environment.TickCount64 < deadline)
        {
            // The test has no main loop of its own, so the frames that the import may need are
            // driven from here.
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.True(done, "the import never called back");
        Assert.True(request.isDone);
        return result;
    }

    /// <summary>Importer programs this test process started that still run, other than those kept waiting for the
    /// next import.</summary>
    private static int[] BusyImporters() => System.Diagnostics.Process.GetProcessesByName("Relief.ModelImport")
        .Where(p => File.Exists($"/proc/{p.Id}/stat") &&
                    File.ReadAllText($"/proc/{p.Id}/stat").Split(") ")[^1].Split(' ')[1] == Environment.ProcessId.ToString())
        .Select(p => p.Id).Except(IsolatedImport.IdleIds).ToArray();

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the single byte of the same value, so the
    /// strings spell exact file headers. The two "solid" rows belong together: the word alone does
    /// not make a text STL, as the row with zero bytes after it is expected to give null while the
    /// one with a facet line gives "stl". Pictures, prose, stray bytes and empty input must give
    /// null as well.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<COLLADA xmlns=\"x\">", "dae")]
    [InlineData("# made by hand\nmtllib a.mtl\no box\nv 0 0 0\nv 1 0 0\nf 1 2 1\n", "obj")]
    [InlineData("{\"asset\": {\"version\": \"2.0\"}, \"scenes\": []}", "gltf")]
    [InlineData("glTF\u0002\0\0\0", "glb")]
    [InlineData("Kaydara FBX Binary  \0\u001a\0", "fbx")]
    [InlineData("; FBX 7.4.0 project file\nFBXHeaderExtension: {", "fbx")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 3\n", "ply")]
    [InlineData("solid made by a binary exporter\0\0\0", null)]
    [InlineData("solid cube\n facet normal 0 0 1\n", "stl")]
    [InlineData("\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", null)]
    [InlineData("\u00ff\u00d8\u00ff\u00e0\0\u0010JFIF", null)]
    [InlineData("hello, this is not a model\n", null)]
    [InlineData("\0\u0001\u0002\u0003\u0004\u0005", null)]
    [InlineData("", null)]
    public void The_format_is_told_from_the_bytes(string header, string? expected) =>
        Assert.Equal(expected, ModelFormat.Sniff(Encoding.Latin1.GetBytes(header)));

    /// <summary>
    /// A complete PLY file with three vertices and one face. The next test replaces whole lines of
    /// it by exact text and cuts it at character 60, so a change to the header must keep both
    /// working.
    /// </summary>
    private const string PlyTriangle = "ply\nformat ascii 1.0\ncomment one triangle\nelement vertex 3\nproperty float x\nproperty float y\n" +
                                       "property float z\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n0 0 0\n1 0 0\n0 1 0\n3 0 1 2\n";

    /// <summary>A PLY cut anywhere in its header, and headers that do not parse, are refused before the importer runs.</summary>
    [Fact]
    public void A_ply_header_that_is_cut_or_does_not_parse_is_refused_at_once()
    {
        // Null means that the header has no problem; otherwise the method returns something that
        // describes it.
        Assert.Null(ModelFormat.HeaderProblem("ply", Encoding.ASCII.GetBytes(PlyTriangle)));
        // The position just after the word "end_header", before its line break.
        var end = PlyTriangle.IndexOf("end_header", StringComparison.Ordinal) + "end_header".Length;
        // Starts after "ply" and its line break, the first 4 characters. The last cut holds the
        // whole word "end_header" but not the line break after it, and must still be refused.
        for (var cut = 4; cut <= end; cut++)
            Assert.NotNull(ModelFormat.HeaderProblem("ply", Encoding.ASCII.GetBytes(PlyTriangle[..cut])));
        (string line, string bad)[] spoiled =
        [
            ("format ascii 1.0", "format ascii 2.0"), ("element vertex 3", "element vertex -3"), ("element vertex 3", "elephant vertex 3"),
            ("property float x", "property float"), ("property float x", "property quaternion x"),
        ];
        // Each pair spoils one header line: an unsupported version, a negative count, an unknown
        // keyword, a property without a name and a property of an unknown type.
        foreach (var (line, bad) in spoiled)
            Assert.NotNull(ModelFormat.HeaderProblem("ply", Encoding.ASCII.GetBytes(PlyTriangle.Replace(line, bad))));

        // Sixty characters reach one letter into the first property line, so the vertex count is
        // there but the header has no end.
        var cutFile = _folder.Write("cut.fbx", PlyTriangle[..60]);
        // Parse throws to its caller, so the message can be checked here; through Import a failure
        // would only show as a null root and a log line.
        Assert.Contains("PLY header", Assert.Throws<ModelImportException>(() => ModelImporter.Parse(cutFile, new ModelImportLimits())).Message);
        Assert.NotNull(Import(_folder.Write("whole.fbx", PlyTriangle)));
    }

    [Fact]
    public void A_binary_stl_is_read()
    {
        // Binary STL has an 80-byte header, a 4-byte triangle count and 50 bytes per triangle:
        // twelve floats and two attribute bytes, which stay zero here. Two triangles make 184
        // bytes.
        var stl = new byte[84 + 2 * 50];
        // The header begins like a text STL on purpose, so the word "solid" must not decide the
        // format.
        Encoding.ASCII.GetBytes("solid exporters write this in binary files too").CopyTo(stl, 0);
        BitConverter.GetBytes(2u).CopyTo(stl, 80);
        // Each row is the normal followed by three corners, x, y and z each. Float f of triangle t
        // lands at 84 + t × 50 + f × 4, so the first corner of the second triangle starts at 84 +
        // 50 + 12 = 146.
        float[][] triangles = [[0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0], [0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1, 0]];
        for (var t = 0; t < 2; t++)
            for (var f = 0; f < 12; f++)
                BitConverter.GetBytes(triangles[t][f]).CopyTo(stl, 84 + t * 50 + f * 4);

        // Only the first 100 bytes are passed, together with the full length. The count of 2
        // predicts 84 + 2 × 50 = 184 bytes, which fits; with 185 the sum no longer matches and the
        // answer must be null.
        Assert.Equal("stl", ModelFormat.Sniff(stl.AsSpan(0, 100), stl.Length));
        Assert.Null(ModelFormat.Sniff(stl.AsSpan(0, 100), stl.Length + 1));
        var root = Import(_folder.Write("binary.fbx", stl));
        var mesh = Assert.Single(root!.GetComponentsInChildren<MeshFilter>()).sharedMesh!;
        // Three indices for each of the two triangles.
        Assert.Equal(6, mesh.triangles.Length);
    }

    [Fact]
    public void A_collada_file_cached_as_fbx_imports_with_its_nodes_materials_and_playing_animation()
    {
        var root = Import(_folder.Write("guid/guid.fbx", ModelFixtures.Collada()));
        Assert.NotNull(root);
        // Accepts both shapes of result: Body as a child of the root, or Body itself as the root.
        // Find returns null in the second case.
        var body = root!.transform.Find("Body") ?? root.transform;
        Assert.Equal("Body", body.name);
        // The file's right-handed (1, 2, 3) is (1, 2, −3) in the viewer's left-handed world.
        Assert.Equal(new Vector3(1, 2, -3), body.localPosition);

        var renderer = body.GetComponent<MeshRenderer>()!;
        // The order counts, because materials are matched to submeshes by position; the quads were
        // written red first, then blue.
        Assert.Equal(["red", "blue"], renderer.sharedMaterials.Select(m => m.name));
        Assert.Equal(new Color(1, 0, 0, 1), renderer.sharedMaterials[0].color);
        Assert.Equal(2, body.GetComponent<MeshFilter>()!.sharedMesh!.subMeshCount);
        // Body and Arm both use "red" and must share one material object, not hold equal copies.
        Assert.Same(renderer.sharedMaterials[0], body.Find("Arm")!.GetComponent<MeshRenderer>()!.sharedMaterial);

        var animation = root.GetComponent<AnimationComponent>()!;
        Assert.True(animation.playAutomatically);
        var arm = body.Find("Arm")!;
        // Thirty frames of 1/60 s make half a second, which puts the slide at x = 1. The range of
        // 0.2 either way allows for about six frames of difference, such as frames stepped while
        // the import finished. The change of handedness flips only z, so x can be compared
        // directly.
        for (var i = 0; i < 30; i++) _host.Step(1f / 60);
        Assert.True(animation.isPlaying);
        Assert.InRange(arm.localPosition.X, 0.8f, 1.2f); // halfway through the slide from 0 to 2
    }

    [Fact]
    public void Imports_without_autoplay_or_stored_transforms_keep_still_at_identity()
    {
        // Uses the same scene as the test above, so the zero position and the still animation can
        // only come from the two options.
        var root = Import(_folder.Write("m.fbx", ModelFixtures.Collada()),
            new ModelImportOptions { autoPlayAnimations = false, keepNodeTransforms = false });
        var body = root!.transform.Find("Body") ?? root.transform;
        Assert.Equal(Vector3.Zero, body.localPosition);
        // Gives playback ten frames in which it could start. The component must still exist, only
        // not play.
        for (var i = 0; i < 10; i++) _host.Step();
        Assert.False(root.GetComponent<AnimationComponent>()!.isPlaying);
    }

    [Fact]
    public void Side_textures_load_from_the_model_s_folder_and_never_from_outside_it()
    {
        var inner = System.IO.Path.Combine(_folder.Path, "cache", "model");
        var (obj, mtl) = ModelFixtures.ObjWithSideTexture("model.mtl");
        _folder.Write("cache/model/model.mtl", mtl);
        _folder.Write("cache/model/tex/wood.png", ModelFixtures.Png());
        // This is the file that "../outside.png" leads to from the model's folder. It has to exist
        // and be a valid picture, or the missing texture below would prove nothing about staying
        // inside the folder.
        _folder.Write("cache/outside.png", ModelFixtures.Png());
        var root = Import(_folder.Write("cache/model/model.fbx", obj));

        // ToDictionary throws on a repeated key, so this also requires each material name to turn
        // up once.
        var materials = root!.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.sharedMaterials).ToDictionary(m => m.name);
        var wood = materials["wood"].mainTexture;
        Assert.NotNull(wood);
        Assert.Equal((3, 2), (wood!.width, wood.height));
        Assert.Null(materials["stolen"].mainTexture);
        Assert.True(Directory.Exists(inner));
    }

    /// <summary>
    /// Rows of a description and the bytes to import. The description is more than a label, since
    /// the test treats "bit-flipped" differently.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenModels()
    {
        var dae = Encoding.UTF8.GetBytes(ModelFixtures.Collada());
        var flipped = (byte[])dae.Clone();
        // A fixed seed gives the same damage on every run. The flips and the random bytes below
        // draw from this one generator in turn, so changing the number of flips changes those
        // bytes too.
        var random = new Random(17);
        // Flips one random bit at a time and leaves the first 200 bytes alone, so the file is
        // still recognisable as COLLADA and the damage reaches the parser.
        for (var i = 0; i < 200; i++) flipped[random.Next(200, flipped.Length)] ^= (byte)(1 << random.Next(8));
        return new TheoryData<string, byte[]>
        {
            { "zero bytes", [] },
            { "truncated", dae[..(dae.Length / 2)] },
            { "bit-flipped", flipped },
            { "a picture renamed", ModelFixtures.Png() },
            { "a huge declared vertex count", Encoding.ASCII.GetBytes("ply\nformat ascii 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n0 0 0\n") },
            { "an obj of nothing but faces", Encoding.ASCII.GetBytes("f 1 2 3\nf 4 5 6\n") },
            { "random bytes", Enumerable.Range(0, 5000).Select(i => (byte)random.Next(256)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_broken_model_ends_with_no_model_a_log_line_and_no_importer_left_busy(string what, byte[] bytes)
    {
        // The callback must come even for broken input; Import fails the test if it does not.
        var root = Import(_folder.Write("broken.fbx", bytes));
        // A bit-flipped file may still parse into something; it must then be a well-formed model.
        if (what == "bit-flipped" && root is not null) Assert.NotEmpty(root.GetComponentsInChildren<Transform>());
        else
        {
            Assert.Null(root);
            Assert.Contains(_host.Log.Lines, l => l.StartsWith("model import failed: broken.fbx", StringComparison.Ordinal));
        }
        // BusyImporters finds child processes through /proc/<id>/stat. It splits after the last ")
        // " because the process name in parentheses may itself hold spaces or brackets; the next
        // fields are the state and then the parent's id, hence index 1. Idle importers kept for
        // reuse are left out.
        Assert.Empty(BusyImporters());
    }

    [Fact]
    public void An_importer_over_its_time_limit_is_stopped()
    {
        var path = ModelFixtures.SlowObj(_folder);
        // One millisecond is far too short for a file of 160,000 faces, so the limit is passed on
        // fast machines too.
        var limits = new ModelImportLimits { Timeout = TimeSpan.FromMilliseconds(1) };
        var e = Assert.Throws<ModelImportException>(() => ModelImporter.Parse(path, limits));
        Assert.Contains("longer than", e.Message);
        // Checked as soon as Parse has thrown, so the importer must already be gone by then and
        // not merely told to stop.
        Assert.Empty(BusyImporters());
    }
}
