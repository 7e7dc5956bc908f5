/*
 * Turns one model file into a ModelBundle. Import lets the native library read the file through a
 * FolderIOSystem, then Convert checks the mesh and vertex totals and fills the bundle in a fixed
 * order: nodes, materials with their textures, meshes, animations. The order matters: bones and
 * channels find their node number in the name table that AddNode fills, and meshes clamp their
 * material number to the finished material list. A second table lets materials that name the same
 * texture share one entry.
 */
using System.Runtime.InteropServices;
using Assimp;
using NQuaternion = System.Numerics.Quaternion;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using NMatrix = System.Numerics.Matrix4x4;

namespace Relief.ModelImport;

/// <summary>
/// Reads a model with the native importer and turns it into a bundle in the viewer's frame: the importer's
/// right-handed space is mirrored along z (positions, rotations, bind poses) and triangle corners are reversed so
/// that front faces run clockwise. Budgets are checked before anything large is copied.
/// </summary>
internal static class Importer
{
    /// <summary>
    /// Compared case-sensitively, so "OBJ" is refused; an accepted entry also becomes the extension
    /// of the virtual file name.
    /// </summary>
    private static readonly string[] Formats = ["dae", "obj", "fbx", "gltf", "glb", "ply", "3ds", "stl"];

    /// <summary>
    /// Triangulate and SortByPrimitiveType leave points and lines in meshes of their own, whose
    /// faces Mesh then skips.
    /// </summary>
    private const PostProcessSteps Steps = PostProcessSteps.Triangulate | PostProcessSteps.JoinIdenticalVertices |
        PostProcessSteps.GenerateSmoothNormals | PostProcessSteps.LimitBoneWeights |
        PostProcessSteps.SortByPrimitiveType | PostProcessSteps.ValidateDataStructure;

    /// <summary>
    /// A static constructor runs before the first use of the class, so the resolver is in place
    /// before Import creates a context. Returning IntPtr.Zero hands the name back to the runtime's
    /// normal lookup.
    /// </summary>
    static Importer()
    {
        // The packaged native library asks for "libdl.so", which Debian ships only as libdl.so.2.
        NativeLibrary.SetDllImportResolver(typeof(AssimpContext).Assembly, (name, _, _) =>
            name == "libdl.so" && NativeLibrary.TryLoad("libdl.so.2", out var handle) ? handle : IntPtr.Zero);
    }

    public static ModelBundle Import(string path, string format, ModelBudget budget)
    {
        if (!Formats.Contains(format)) throw new ArgumentException($"unknown model format '{format}'");
        // For "obj" the library is asked to open "model.obj", and FolderIOSystem.Resolve maps
        // exactly that name to the real path, so the file's own name and extension play no part.
        var virtualName = "model." + format;
        using var context = new AssimpContext();
        var io = new FolderIOSystem(path, virtualName);
        context.SetIOSystem(io);
        var scene = context.ImportFile(virtualName, Steps);
        if (scene is null || scene.RootNode is null) throw new InvalidDataException("the file holds no scene");
        return Convert(scene, io, budget);
    }

    private static ModelBundle Convert(Scene scene, FolderIOSystem io, ModelBudget budget)
    {
        var bundle = new ModelBundle();
        if (scene.MeshCount > budget.MaxMeshes) throw new InvalidDataException($"the model has {scene.MeshCount} meshes");
        // Widened before adding: an int Sum would throw OverflowException instead of reaching the
        // budget check below.
        long vertices = scene.Meshes.Sum(m => (long)m.VertexCount);
        if (vertices > budget.MaxVertices) throw new InvalidDataException($"the model has {vertices} vertices, more than {budget.MaxVertices}");

        var nodeIndex = new Dictionary<string, int>();
        // The root gets parent -1 and number 0. This must come before the meshes and animations,
        // which look nodes up by name.
        AddNode(scene.RootNode, -1, bundle, nodeIndex, budget);

        var textures = new Dictionary<string, int>();
        foreach (var m in scene.Materials)
        {
            var material = new BundleMaterial { Name = m.Name ?? "" };
            // A material without a diffuse colour keeps the white default of BundleMaterial.
            if (m.HasColorDiffuse) material.Color = new NVector4(m.ColorDiffuse.R, m.ColorDiffuse.G, m.ColorDiffuse.B, m.ColorDiffuse.A);
            // Opacity multiplies the alpha already there: alpha 0.5 with opacity 0.5 gives 0.25.
            if (m.HasOpacity && m.Opacity < 1f) material.Color = material.Color with { W = material.Color.W * m.Opacity };
            if (m.HasTextureDiffuse) material.Texture = Texture(scene, m.TextureDiffuse.FilePath, io, bundle, textures, budget);
            bundle.Materials.Add(material);
        }
        // Mesh needs at least one material: with none, its clamp would get the range 0 to -1 and
        // throw.
        if (bundle.Materials.Count == 0) bundle.Materials.Add(new BundleMaterial { Name = "default" });

        foreach (var m in scene.Meshes) bundle.Meshes.Add(Mesh(m, nodeIndex, bundle.Materials.Count));

        foreach (var a in scene.Animations)
        {
            // Surplus animations are dropped quietly, whereas too many keys in one track fail the
            // whole import.
            if (bundle.Animations.Count >= budget.MaxAnimations) break;
            // Without a tick rate 25 per second is assumed, so 50 ticks last 2 seconds. Key times
            // are divided by the same rate to stay in step with Duration.
            var ticks = a.TicksPerSecond > 0 ? a.TicksPerSecond : 25.0;
            var anim = new BundleAnimation { Name = a.Name ?? "", Duration = (float)(a.DurationInTicks / ticks) };
            foreach (var c in a.NodeAnimationChannels)
            {
                // A channel for an unknown node is left out, since the bundle's reader rejects a
                // channel without a valid node index.
                if (!nodeIndex.TryGetValue(c.NodeName ?? "", out var node)) continue;
                if (c.PositionKeyCount > budget.MaxKeys || c.RotationKeyCount > budget.MaxKeys || c.ScalingKeyCount > budget.MaxKeys)
                    throw new InvalidDataException("an animation has too many keys");
                // Positions and rotations are mirrored, but scales are copied as they are:
                // flipping z on both sides of a scaling along the axes changes nothing.
                anim.Channels.Add(new BundleChannel
                {
                    Node = node,
                    Positions = c.PositionKeys.Select(k => ((float)(k.Time / ticks), Mirror(k.Value))).ToArray(),
                    Rotations = c.RotationKeys.Select(k => ((float)(k.Time / ticks), Mirror(k.Value))).ToArray(),
                    Scales = c.ScalingKeys.Select(k => ((float)(k.Time / ticks), new NVector3(k.Value.X, k.Value.Y, k.Value.Z))).ToArray(),
                });
            }
            bundle.Animations.Add(anim);
        }
        return bundle;
    }

    /// <summary>
    /// Flattens the tree into bundle.Nodes, depth first. A node is added before its children are
    /// pushed, so a parent's number is smaller than its child's, which ModelBundle.Read insists on.
    /// </summary>
    private static void AddNode(Node node, int parent, ModelBundle bundle, Dictionary<string, int> index, ModelBudget budget)
    {
        // An explicit stack: a hostile file may nest nodes deeper than the call stack reaches.
        var stack = new Stack<(Node node, int parent)>();
        stack.Push((node, parent));
        while (stack.Count > 0)
        {
            var (n, p) = stack.Pop();
            if (bundle.Nodes.Count >= budget.MaxNodes) throw new InvalidDataException($"the model has more than {budget.MaxNodes} nodes");
            n.Transform.Decompose(out var s, out var r, out var t);
            var i = bundle.Nodes.Count;
            bundle.Nodes.Add(new BundleNode
            {
                Name = n.Name ?? "",
                Parent = p,
                Position = Mirror(t),
                Rotation = Mirror(r),
                Scale = new NVector3(s.X, s.Y, s.Z),
                Meshes = n.HasMeshes ? n.MeshIndices.ToArray() : [],
            });
            // The first node with a given name wins; later namesakes stay in the bundle, but bones
            // and channels cannot reach them.
            index.TryAdd(n.Name ?? "", i);
            if (!n.HasChildren) continue;
            // Pushed last to first so that they pop in file order: of children A, B, C, A comes
            // out first, followed by its whole subtree.
            for (var c = n.ChildCount - 1; c >= 0; c--) stack.Push((n.Children[c], i));
        }
    }

    /// <summary>
    /// Missing normals or texture coordinates become empty arrays, which the reader accepts beside
    /// full-length ones. Only the first texture coordinate channel is kept.
    /// </summary>
    private static BundleMesh Mesh(Assimp.Mesh m, Dictionary<string, int> nodes, int materials)
    {
        var mesh = new BundleMesh
        {
            Name = m.Name ?? "",
            Material = Math.Clamp(m.MaterialIndex, 0, materials - 1),
            Positions = m.Vertices.Select(Mirror).ToArray(),
            Normals = m.HasNormals ? m.Normals.Select(Mirror).ToArray() : [],
            Uvs = m.HasTextureCoords(0) ? m.TextureCoordinateChannels[0].Select(v => new NVector2(v.X, v.Y)).ToArray() : [],
        };
        var indices = new List<int>(m.FaceCount * 3);
        foreach (var f in m.Faces)
        {
            if (f.IndexCount != 3) continue;
            // Corners (0, 1, 2) are stored as (0, 2, 1), which reverses the winding.
            indices.Add(f.Indices[0]);
            indices.Add(f.Indices[2]);
            indices.Add(f.Indices[1]);
        }
        mesh.Indices = indices.ToArray();
        foreach (var b in m.Bones)
        {
            // A bone without a matching node is skipped, and the weights of the remaining bones
            // are not rescaled.
            if (!nodes.TryGetValue(b.Name ?? "", out var node)) continue;
            var bone = new BundleBone { Node = node, BindPose = Mirror(b.OffsetMatrix) };
            foreach (var w in b.VertexWeights) bone.Weights.Add((w.VertexID, w.Weight));
            mesh.Bones.Add(bone);
        }
        return mesh;
    }

    /// <summary>
    /// Returns an index into bundle.Textures, or -1 for none. Failures are remembered in the table
    /// too, so a missing file is looked up once.
    /// </summary>
    private static int Texture(Scene scene, string? file, FolderIOSystem io, ModelBundle bundle, Dictionary<string, int> known, ModelBudget budget)
    {
        if (string.IsNullOrEmpty(file)) return -1;
        if (known.TryGetValue(file, out var found)) return found;
        BundleTexture? texture = null;
        if (file.StartsWith('*') && int.TryParse(file.AsSpan(1), out var embedded) && embedded >= 0 && embedded < scene.TextureCount)
            texture = Embedded(scene.Textures[embedded], file, budget);
        else if (io.Resolve(file) is { } side && new FileInfo(side).Length <= budget.MaxTextureBytes)
            texture = new BundleTexture { Name = Path.GetFileName(side), Data = File.ReadAllBytes(side) };
        // A texture that cannot be found leaves the material with its colour alone.
        if (texture is null || bundle.Textures.Count >= budget.MaxTextures) return known[file] = -1;
        bundle.Textures.Add(texture);
        return known[file] = bundle.Textures.Count - 1;
    }

    /// <summary>
    /// Compressed data leaves Width and Height at 0, which marks the bytes as an encoded picture.
    /// Raw texels are expanded to four bytes each; null means unusable or over budget.
    /// </summary>
    private static BundleTexture? Embedded(EmbeddedTexture t, string name, ModelBudget budget)
    {
        if (t.HasCompressedData)
            return t.CompressedDataSize <= budget.MaxTextureBytes ? new BundleTexture { Name = name, Data = t.CompressedData } : null;
        if (!t.HasNonCompressedData || t.Width <= 0 || t.Height <= 0 || t.Width > budget.MaxTextureSide || t.Height > budget.MaxTextureSide)
            return null;
        var texels = t.NonCompressedData;
        // The side limit keeps this product within int: at the default 4096 it is at most
        // 16,777,216 texels, or 64 MiB of output, exactly the default MaxTextureBytes that the
        // reader allows.
        if (texels.Length != t.Width * t.Height) return null;
        var data = new byte[texels.Length * 4];
        for (var i = 0; i < texels.Length; i++)
        {
            // Channels are picked by name, so the output is RGBA whatever the order inside a
            // texel.
            data[i * 4] = texels[i].R;
            data[i * 4 + 1] = texels[i].G;
            data[i * 4 + 2] = texels[i].B;
            data[i * 4 + 3] = texels[i].A;
        }
        return new BundleTexture { Name = name, Width = t.Width, Height = t.Height, Data = data };
    }

    private static NVector3 Mirror(Vector3D v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but leaves turns about z alone, hence the two
    /// changed signs.
    /// </summary>
    private static NQuaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The importer's column-vector matrix as a row-vector one, mirrored along z on both sides.</summary>
    private static NMatrix Mirror(Matrix4x4 m)
    {
        // Written out transposed: the translation in A4, B4, C4 lands in the fourth row, where
        // System.Numerics expects it.
        var rowVector = new NMatrix(
            m.A1, m.B1, m.C1, m.D1,
            m.A2, m.B2, m.C2, m.D2,
            m.A3, m.B3, m.C3, m.D3,
            m.A4, m.B4, m.C4, m.D4);
        var flip = NMatrix.CreateScale(1f, 1f, -1f);
        // Negates the entries with exactly one z index, so a translation (1, 2, 3) becomes (1, 2,
        // -3) while the z scale keeps its sign.
        return flip * rowVector * flip;
    }
}
