/*
 * Holds one model in memory and moves it through a binary stream. Write emits a header, then
 * nodes, materials, textures, meshes and animations, each list after its count; ReadChecked
 * consumes the same fields in the same order, so a change to one needs the same change in the
 * other and a new Version. Items refer to each other by list index. Write checks none of these,
 * while ReadChecked tests each as soon as the size of the list it points into is known, which for
 * some means after a later section.
 */
using System.Numerics;
using System.Text;

namespace Relief.ModelImport;

/// <summary>
/// What the importer program hands back: nodes, meshes, materials, textures and animations of one model, already in
/// the engine's left-handed frame with clockwise front faces. The reader checks every count and index against
/// <see cref="ModelBudget"/> and the data itself, since the bytes come from a program that parsed outside input.
/// The viewer references this program for these types alone.
/// </summary>
public sealed class ModelBundle
{
    /// <summary>
    /// BinaryWriter stores the low byte first, so the stream begins with the letters in reading
    /// order.
    /// </summary>
    public const uint Magic = 0x4C444D52; // "RMDL"
    /// <summary>
    /// The reader accepts this number alone, so raise it whenever the layout changes.
    /// </summary>
    public const int Version = 1;

    public List<BundleNode> Nodes { get; } = [];
    public List<BundleMesh> Meshes { get; } = [];
    public List<BundleMaterial> Materials { get; } = [];
    public List<BundleTexture> Textures { get; } = [];
    public List<BundleAnimation> Animations { get; } = [];

    /// <summary>
    /// Adds up all meshes again on each access, so keep the result when using it in a loop.
    /// </summary>
    public int VertexCount => Meshes.Sum(m => m.Positions.Length);

    /// <summary>
    /// Leaves the stream open for the caller; disposing the writer flushes it. Strings carry their
    /// own length prefix, arrays and lists an explicit count.
    /// </summary>
    public void Write(Stream output)
    {
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Nodes.Count);
        foreach (var n in Nodes)
        {
            w.Write(n.Name);
            w.Write(n.Parent);
            WriteVector(w, n.Position);
            WriteQuaternion(w, n.Rotation);
            WriteVector(w, n.Scale);
            WriteInts(w, n.Meshes);
        }
        w.Write(Materials.Count);
        foreach (var m in Materials)
        {
            w.Write(m.Name);
            WriteVector4(w, m.Color);
            w.Write(m.Texture);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Name);
            // Both sides are 0 for an encoded picture, so the byte length cannot be derived from
            // them and is written separately.
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Data.Length);
            w.Write(t.Data);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Name);
            w.Write(m.Material);
            w.Write(m.Positions.Length);
            foreach (var p in m.Positions) WriteVector(w, p);
            // Written although it normally repeats the vertex count, because 0 stands for a mesh
            // without normals; the same goes for the texture coordinates.
            w.Write(m.Normals.Length);
            foreach (var p in m.Normals) WriteVector(w, p);
            w.Write(m.Uvs.Length);
            foreach (var p in m.Uvs)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }
            WriteInts(w, m.Indices);
            w.Write(m.Bones.Count);
            foreach (var b in m.Bones)
            {
                w.Write(b.Node);
                WriteMatrix(w, b.BindPose);
                w.Write(b.Weights.Count);
                foreach (var (vertex, weight) in b.Weights)
                {
                    w.Write(vertex);
                    w.Write(weight);
                }
            }
        }
        w.Write(Animations.Count);
        foreach (var a in Animations)
        {
            w.Write(a.Name);
            w.Write(a.Duration);
            w.Write(a.Channels.Count);
            foreach (var c in a.Channels)
            {
                w.Write(c.Node);
                // The three tracks have separate counts, since a node may have, say, 2 position
                // keys and 50 rotation keys.
                w.Write(c.Positions.Length);
                foreach (var (t, v) in c.Positions)
                {
                    w.Write(t);
                    WriteVector(w, v);
                }
                w.Write(c.Rotations.Length);
                foreach (var (t, q) in c.Rotations)
                {
                    w.Write(t);
                    WriteQuaternion(w, q);
                }
                w.Write(c.Scales.Length);
                foreach (var (t, v) in c.Scales)
                {
                    w.Write(t);
                    WriteVector(w, v);
                }
            }
        }
    }

    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> when it is malformed or over budget.</summary>
    public static ModelBundle Read(Stream input, ModelBudget budget)
    {
        // The stream stays open, but the reader may buffer, and ownership remains with the caller.
        using var r = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
        try
        {
            return ReadChecked(r, budget);
        }
        catch (EndOfStreamException)
        {
            // Turns a premature end into the same exception type as the other format errors, so a
            // caller needs only one catch for both.
            throw new InvalidDataException("the model bundle is cut short");
        }
    }

    /// <summary>
    /// Builds the bundle section by section and throws at the first violation, so a partly filled
    /// bundle is never returned.
    /// </summary>
    private static ModelBundle ReadChecked(BinaryReader r, ModelBudget budget)
    {
        if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) throw new InvalidDataException("not a model bundle");
        var b = new ModelBundle();
        var nodes = Count(r, budget.MaxNodes, "nodes");
        for (var i = 0; i < nodes; i++)
        {
            // Node 0 must have parent -1 and node 3 may have 0, 1 or 2, which leaves exactly one
            // root. The mesh numbers read here are checked only after the mesh section.
            var node = new BundleNode
            {
                Name = r.ReadString(),
                Parent = r.ReadInt32(),
                Position = ReadVector(r),
                Rotation = ReadQuaternion(r),
                Scale = ReadVector(r),
                Meshes = ReadInts(r, budget.MaxMeshes),
            };
            // Parents come first: a node can only hang under one already read, so the tree has no cycle.
            if (node.Parent < -1 || node.Parent >= i || (i > 0) != (node.Parent >= 0))
                throw new InvalidDataException($"node {i} has a bad parent {node.Parent}");
            b.Nodes.Add(node);
        }
        // Count lets 0 through, so this is what guarantees that a root exists at index 0.
        if (nodes == 0) throw new InvalidDataException("the model has no nodes");

        // Zero materials pass here, but then any mesh fails, because no material index is valid.
        var materials = Count(r, budget.MaxMaterials, "materials");
        for (var i = 0; i < materials; i++)
            b.Materials.Add(new BundleMaterial { Name = r.ReadString(), Color = ReadVector4(r), Texture = r.ReadInt32() });

        var textures = Count(r, budget.MaxTextures, "textures");
        for (var i = 0; i < textures; i++)
        {
            var t = new BundleTexture { Name = r.ReadString(), Width = r.ReadInt32(), Height = r.ReadInt32() };
            var length = Count(r, budget.MaxTextureBytes, "texture bytes");
            t.Data = r.ReadBytes(length);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // the length must be compared.
            if (t.Data.Length != length) throw new EndOfStreamException();
            // Applies to raw pictures: 2 x 2 needs exactly 16 bytes. The product is taken as long
            // because 65536 x 65536 x 4 would wrap to 0 in int.
            if (t.Width > 0 && (t.Height <= 0 || (long)t.Width * t.Height * 4 != length))
                throw new InvalidDataException($"texture {i} has {length} bytes for {t.Width} x {t.Height}");
            b.Textures.Add(t);
        }
        // Materials precede textures in the stream, so their texture numbers can be tested only
        // now; -1 means no texture.
        foreach (var m in b.Materials)
            if (m.Texture < -1 || m.Texture >= textures) throw new InvalidDataException($"material {m.Name} has a bad texture");

        var meshes = Count(r, budget.MaxMeshes, "meshes");
        var vertices = 0L;
        for (var i = 0; i < meshes; i++)
        {
            var m = new BundleMesh { Name = r.ReadString(), Material = r.ReadInt32() };
            if (m.Material < 0 || m.Material >= materials) throw new InvalidDataException($"mesh {m.Name} has a bad material");
            var n = Count(r, budget.MaxVertices, "vertices");
            // Count limits each mesh alone, the running total limits them together: two meshes of
            // 1,500,000 vertices pass singly but break the default budget of 2,000,000. The test
            // comes before the arrays are allocated.
            vertices += n;
            if (vertices > budget.MaxVertices) throw new InvalidDataException($"the model has more than {budget.MaxVertices} vertices");
            m.Positions = new Vector3[n];
            for (var k = 0; k < n; k++) m.Positions[k] = ReadVector(r);
            // Capping by n bounds the allocation; the test further down then narrows it to none or
            // exactly n, so 5 normals for 10 vertices are refused.
            m.Normals = new Vector3[Count(r, n, "normals")];
            for (var k = 0; k < m.Normals.Length; k++) m.Normals[k] = ReadVector(r);
            m.Uvs = new Vector2[Count(r, n, "uvs")];
            for (var k = 0; k < m.Uvs.Length; k++) m.Uvs[k] = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (m.Normals.Length is not 0 && m.Normals.Length != n || m.Uvs.Length is not 0 && m.Uvs.Length != n)
                throw new InvalidDataException($"mesh {m.Name} has normals or uvs for another vertex count");
            // Six indices per budgeted vertex, by default 12,000,000 or 4,000,000 triangles.
            m.Indices = ReadInts(r, budget.MaxVertices * 6);
            // The cast to uint turns a negative index into a huge number, so one comparison
            // catches both -1 and n.
            if (m.Indices.Length % 3 != 0 || m.Indices.Any(ix => (uint)ix >= (uint)n))
                throw new InvalidDataException($"mesh {m.Name} has bad triangles");
            var bones = Count(r, budget.MaxNodes, "bones");
            for (var k = 0; k < bones; k++)
            {
                var bone = new BundleBone { Node = r.ReadInt32(), BindPose = ReadMatrix(r) };
                if (bone.Node < 0 || bone.Node >= nodes) throw new InvalidDataException($"bone {k} of {m.Name} has a bad node");
                // Limited by this mesh's vertex count, which allows a bone one weight for each
                // vertex.
                var weights = Count(r, n, "weights");
                for (var w = 0; w < weights; w++)
                {
                    var vertex = r.ReadInt32();
                    var weight = r.ReadSingle();
                    // NaN and infinite weights are refused here, before they could spread into
                    // skinned positions.
                    if ((uint)vertex >= (uint)n || !float.IsFinite(weight)) throw new InvalidDataException("bad bone weight");
                    bone.Weights.Add((vertex, weight));
                }
                m.Bones.Add(bone);
            }
            b.Meshes.Add(m);
        }
        // The counterpart of the check postponed while reading nodes: the number of meshes is
        // known only here.
        foreach (var node in b.Nodes)
            if (node.Meshes.Any(ix => (uint)ix >= (uint)meshes)) throw new InvalidDataException($"node {node.Name} has a bad mesh");

        var animations = Count(r, budget.MaxAnimations, "animations");
        for (var i = 0; i < animations; i++)
        {
            var a = new BundleAnimation { Name = r.ReadString(), Duration = r.ReadSingle() };
            // The finite test is needed besides the comparison, because NaN < 0 is false.
            if (!float.IsFinite(a.Duration) || a.Duration < 0f) throw new InvalidDataException("bad animation length");
            var channels = Count(r, budget.MaxNodes, "channels");
            for (var c = 0; c < channels; c++)
            {
                var ch = new BundleChannel { Node = r.ReadInt32() };
                if (ch.Node < 0 || ch.Node >= nodes) throw new InvalidDataException("an animation channel has a bad node");
                // An empty track is legal. The key limit holds for each of the three tracks by
                // itself.
                ch.Positions = new (float, Vector3)[Count(r, budget.MaxKeys, "keys")];
                for (var k = 0; k < ch.Positions.Length; k++) ch.Positions[k] = (r.ReadSingle(), ReadVector(r));
                ch.Rotations = new (float, Quaternion)[Count(r, budget.MaxKeys, "keys")];
                for (var k = 0; k < ch.Rotations.Length; k++) ch.Rotations[k] = (r.ReadSingle(), ReadQuaternion(r));
                ch.Scales = new (float, Vector3)[Count(r, budget.MaxKeys, "keys")];
                for (var k = 0; k < ch.Scales.Length; k++) ch.Scales[k] = (r.ReadSingle(), ReadVector(r));
                a.Channels.Add(ch);
            }
            b.Animations.Add(a);
        }
        return b;
    }

    /// <summary>
    /// Reads a length prefix and accepts 0 up to and including max. Array and list sizes pass
    /// through here before memory is reserved, so a corrupt count fails instead of requesting a
    /// giant array.
    /// </summary>
    private static int Count(BinaryReader r, long max, string what)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > max) throw new InvalidDataException($"the model has {n} {what}, more than {max}");
        return n;
    }

    private static void WriteInts(BinaryWriter w, int[] values)
    {
        w.Write(values.Length);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>
    /// The limit applies to how many values there are, not to the values; callers check those
    /// against the list they index.
    /// </summary>
    private static int[] ReadInts(BinaryReader r, long max)
    {
        var a = new int[Count(r, max, "indices")];
        for (var i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
        return a;
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the components are consumed in the order
    /// WriteVector wrote them.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteVector4(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteQuaternion(BinaryWriter w, Quaternion q) => WriteVector4(w, new Vector4(q.X, q.Y, q.Z, q.W));

    /// <summary>
    /// Returns a unit quaternion: (0, 0, 0, 2) becomes (0, 0, 0, 1). Length zero, NaN or infinity
    /// gives the identity, since NaN fails the comparison and normalizing the others would yield no
    /// usable rotation.
    /// </summary>
    private static Quaternion ReadQuaternion(BinaryReader r)
    {
        var v = ReadVector4(r);
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        var l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Goes row by row; ReadMatrix must use the same loop order or the matrix would arrive
    /// transposed.
    /// </summary>
    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var i = 0; i < 4; i++)
        for (var j = 0; j < 4; j++)
            w.Write(m[i, j]);
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (var i = 0; i < 4; i++)
        for (var j = 0; j < 4; j++)
            m[i, j] = r.ReadSingle();
        return m;
    }
}

/// <summary>A scene node: parent index (−1 for the root, else an earlier node), local pose, meshes drawn at it.</summary>
public sealed class BundleNode
{
    public string Name = "";
    public int Parent = -1;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// Indices into ModelBundle.Meshes; empty for a node that only positions others.
    /// </summary>
    public int[] Meshes = [];
}

/// <summary>
/// Starts white and untextured, so the importer sets only what the model file provides.
/// </summary>
public sealed class BundleMaterial
{
    public string Name = "";
    public Vector4 Color = Vector4.One;
    /// <summary>
    /// Index into ModelBundle.Textures, or -1 for none.
    /// </summary>
    public int Texture = -1;
}

/// <summary>A picture: encoded file bytes (PNG, JPEG…) when <see cref="Width"/> is 0, else raw RGBA rows top-down.</summary>
public sealed class BundleTexture
{
    public string Name = "";
    public int Width;
    public int Height;
    /// <summary>
    /// For a raw picture the length is Width x Height x 4.
    /// </summary>
    public byte[] Data = [];
}

/// <summary>
/// Positions, Normals and Uvs run in parallel: entry i of each describes vertex i. Normals and Uvs
/// may instead be empty. Indices holds three entries per triangle.
/// </summary>
public sealed class BundleMesh
{
    public string Name = "";
    /// <summary>
    /// Index into ModelBundle.Materials; unlike a texture number it has no "none" value, and the
    /// reader refuses -1.
    /// </summary>
    public int Material;
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];
    public List<BundleBone> Bones = [];
}

/// <summary>A bone: the node that moves it, the matrix from the mesh's space to the bone's, and its vertex weights.</summary>
public sealed class BundleBone
{
    public int Node;
    public Matrix4x4 BindPose = Matrix4x4.Identity;
    /// <summary>
    /// Vertex is an index into the owning mesh's Positions; vertices not listed are unaffected by
    /// this bone.
    /// </summary>
    public List<(int Vertex, float Weight)> Weights = [];
}

public sealed class BundleAnimation
{
    public string Name = "";
    /// <summary>
    /// In seconds; the reader requires it to be finite and not negative, and 0 is allowed.
    /// </summary>
    public float Duration;
    public List<BundleChannel> Channels = [];
}

/// <summary>Keys of one node, times in seconds.</summary>
public sealed class BundleChannel
{
    public int Node;
    public (float Time, Vector3 Value)[] Positions = [];
    public (float Time, Quaternion Value)[] Rotations = [];
    public (float Time, Vector3 Value)[] Scales = [];
}

/// <summary>The most a model may hold; beyond it the import fails instead of exhausting the viewer.</summary>
public sealed record ModelBudget
{
    /// <summary>
    /// Counts the vertices of all meshes together; the index limit per mesh is derived from it.
    /// </summary>
    public long MaxVertices { get; init; } = 2_000_000;
    /// <summary>
    /// Also caps the bones of one mesh and the channels of one animation.
    /// </summary>
    public int MaxNodes { get; init; } = 10_000;
    public int MaxMeshes { get; init; } = 4_096;
    public int MaxMaterials { get; init; } = 1_024;
    /// <summary>
    /// The importer drops textures beyond this number, whereas the reader rejects the bundle;
    /// MaxAnimations works the same way.
    /// </summary>
    public int MaxTextures { get; init; } = 32;
    /// <summary>
    /// Per texture, not in total: 67,108,864 bytes.
    /// </summary>
    public int MaxTextureBytes { get; init; } = 64 * 1024 * 1024;
    public int MaxTextureSide { get; init; } = 4096;
    public int MaxAnimations { get; init; } = 64;
    public int MaxKeys { get; init; } = 100_000;

    /// <summary>
    /// Shared by its users; the properties are init-only, so make a variant with a "with"
    /// expression.
    /// </summary>
    public static ModelBudget Default { get; } = new();
}
