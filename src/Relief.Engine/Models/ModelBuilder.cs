/*
 * Imports run in two stages: DecodeTextures turns the bundle's pictures into pixel arrays, and
 * Build then takes those arrays with the same bundle and makes the objects. Everything is linked
 * by index: pictures line up with the bundle's textures, materials with its materials, and objects
 * with its nodes, so none of these arrays may be filtered or reordered. Build creates textures,
 * then materials, then all nodes, and only then meshes and animations, since each step looks up
 * results of the earlier ones. No state is kept between calls.
 */
using Relief.ModelImport;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using AnimationComponent = Relief.Engine.Animation.Animation;
using Relief.Engine.Animation;

namespace Relief.Engine.Models;

/// <summary>
/// Turns a checked bundle into scene objects on the main thread: one object per node with its stored local pose,
/// the node's meshes as one mesh with a sub-mesh (and material) each, skinned meshes with their bones, shared
/// materials with base colour and texture, and an <see cref="AnimationComponent"/> on the root with every clip.
/// </summary>
internal static class ModelBuilder
{
    /// <summary>Pictures decoded off the main thread: bottom-up RGBA, or null where a picture could not be read.</summary>
    public sealed record DecodedTexture(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes the bundle's pictures; safe on a worker thread.</summary>
    public static DecodedTexture?[] DecodeTextures(ModelBundle bundle, ModelBudget budget)
    {
        var result = new DecodedTexture?[bundle.Textures.Count];
        for (var i = 0; i < result.Length; i++)
        {
            // A positive width marks raw RGBA rows stored top-down, which are flipped here.
            // Otherwise the data is an encoded picture; if it fails to decode or has a side over
            // the budget, its entry stays null so that later indices don't shift.
            var t = bundle.Textures[i];
            if (t.Width > 0)
                result[i] = new DecodedTexture(t.Width, t.Height, FlipRows(t.Data, t.Width, t.Height));
            else if (Texture2D.TryDecode(t.Data, out var w, out var h, out var px) && w <= budget.MaxTextureSide && h <= budget.MaxTextureSide)
                result[i] = new DecodedTexture(w, h, px);
        }
        return result;
    }

    /// <summary>
    /// Needs at least one node: node 0 is the root that is returned and that carries the
    /// animations. Parents must come before their children in the bundle, because a child looks its
    /// parent up in the part of the array already filled.
    /// </summary>
    public static GameObject Build(ModelBundle bundle, DecodedTexture?[] pictures, ModelImportOptions options)
    {
        var textures = pictures.Select((p, i) => p is null ? null : MakeTexture(p, bundle.Textures[i].Name)).ToArray();
        var materials = bundle.Materials.Select(m => MakeMaterial(m, textures)).ToArray();

        var objects = new GameObject[bundle.Nodes.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            var node = bundle.Nodes[i];
            var go = new GameObject(node.Name.Length > 0 ? node.Name : "node" + i);
            if (node.Parent >= 0) go.transform.SetParent(objects[node.Parent].transform, false);
            if (options.keepNodeTransforms)
            {
                go.transform.localPosition = node.Position;
                go.transform.localRotation = node.Rotation;
                go.transform.localScale = node.Scale;
            }
            objects[i] = go;
        }
        // A second pass, because a mesh's bones may name nodes that come later than the node
        // holding the mesh.
        for (var i = 0; i < objects.Length; i++)
            if (bundle.Nodes[i].Meshes.Length > 0) AddMeshes(objects[i], bundle, bundle.Nodes[i].Meshes, materials, objects);

        if (bundle.Animations.Count > 0) AddAnimations(objects[0], bundle, objects, options);
        return objects[0];
    }

    private static Texture2D MakeTexture(DecodedTexture p, string name)
    {
        var t = Texture2D.FromRgba(p.Width, p.Height, p.Rgba);
        t.name = name;
        t.wrapMode = TextureWrapMode.Repeat;
        return t;
    }

    private static Material MakeMaterial(BundleMaterial m, Texture2D?[] textures)
    {
        var material = new Material(Shader.Find("Standard"))
        {
            name = m.Name.Length > 0 ? m.Name : "material",
            color = new Color(m.Color.X, m.Color.Y, m.Color.Z, m.Color.W),
        };
        // A negative index means no texture. A valid index can still give null, when that picture
        // was not decoded, and the material then keeps only its colour.
        if (m.Texture >= 0) material.mainTexture = textures[m.Texture];
        return material;
    }

    private static void AddMeshes(GameObject go, ModelBundle bundle, int[] meshIndices, Material[] materials, GameObject[] nodes)
    {
        var parts = meshIndices.Select(i => bundle.Meshes[i]).ToArray();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int[]>();
        var boneNodes = new List<int>();
        var bindposes = new List<Matrix4x4>();
        var influences = new List<List<(int bone, float weight)>>();
        // Normals are kept only if every part has one per vertex; a partial list would no longer
        // line up with the joined positions. Missing UVs are filled with zeros instead, so one
        // part with UVs is enough to keep them.
        var allNormals = parts.All(p => p.Normals.Length == p.Positions.Length);
        var anyUvs = parts.Any(p => p.Uvs.Length > 0);
        foreach (var p in parts)
        {
            var first = positions.Count;
            positions.AddRange(p.Positions);
            if (allNormals) normals.AddRange(p.Normals);
            if (anyUvs) uvs.AddRange(p.Uvs.Length > 0 ? p.Uvs : new Vector2[p.Positions.Length]);
            // Indices count from the part's own first vertex, so they are shifted by the vertices
            // already joined: after a part of 4 vertices, index 2 of the next part becomes 6.
            triangles.Add(p.Indices.Select(ix => ix + first).ToArray());
            for (var v = 0; v < p.Positions.Length; v++) influences.Add([]);
            foreach (var bone in p.Bones)
            {
                // Parts share a bone slot when node and bind pose both match. The same node with a
                // different bind pose gets a further slot, since a slot holds just one pose.
                var slot = boneNodes.IndexOf(bone.Node);
                if (slot < 0 || bindposes[slot] != bone.BindPose)
                {
                    slot = boneNodes.Count;
                    boneNodes.Add(bone.Node);
                    bindposes.Add(bone.BindPose);
                }
                foreach (var (vertex, weight) in bone.Weights) influences[first + vertex].Add((slot, weight));
            }
        }

        var mesh = new Mesh { name = parts[0].Name.Length > 0 ? parts[0].Name : go.name };
        mesh.vertices = positions.ToArray();
        if (allNormals) mesh.normals = normals.ToArray();
        if (anyUvs) mesh.uv = uvs.ToArray();
        mesh.subMeshCount = triangles.Count;
        for (var s = 0; s < triangles.Count; s++) mesh.SetTriangles(triangles[s], s);
        // One material per part, in the order of the sub-meshes. Unlike a texture index, the
        // material index has no "none" value and must be valid.
        var drawn = parts.Select(p => materials[p.Material]).ToArray();

        // A single part with bones makes the whole joined mesh skinned; vertices without
        // influences then get a default BoneWeight.
        if (boneNodes.Count == 0)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = drawn;
            return;
        }
        mesh.bindposes = bindposes.ToArray();
        mesh.boneWeights = influences.Select(Strongest).ToArray();
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.sharedMaterials = drawn;
        skin.bones = boneNodes.Select(n => nodes[n].transform).ToArray();
        skin.rootBone = nodes[boneNodes[0]].transform;
        skin.Pose();
    }

    /// <summary>The four strongest influences, their weights made to sum to 1.</summary>
    private static BoneWeight Strongest(List<(int bone, float weight)> all)
    {
        // Weights 0.6, 0.3, 0.2, 0.1 and 0.05 lose the last one; the rest sum to 1.2 and become
        // 0.5, 0.25, about 0.167 and about 0.083.
        var top = all.Where(a => a.weight > 0f).OrderByDescending(a => a.weight).Take(4).ToArray();
        var sum = top.Sum(a => a.weight);
        // Reached with no positive weight; returning here avoids dividing by zero.
        if (sum <= 0f) return default;
        (int b, float w) At(int i) => i < top.Length ? (top[i].bone, top[i].weight / sum) : (0, 0f);
        var (b0, w0) = At(0);
        var (b1, w1) = At(1);
        var (b2, w2) = At(2);
        var (b3, w3) = At(3);
        return new BoneWeight
        {
            boneIndex0 = b0, weight0 = w0, boneIndex1 = b1, weight1 = w1,
            boneIndex2 = b2, weight2 = w2, boneIndex3 = b3, weight3 = w3,
        };
    }

    private static void AddAnimations(GameObject root, ModelBundle bundle, GameObject[] nodes, ModelImportOptions options)
    {
        // A node's path is its parent's path plus its own sibling index, with the root's empty:
        // the third child of the root's first child gets [0, 2]. Indices are read once all nodes
        // are attached, and parents must precede children here too.
        var paths = new int[nodes.Length][];
        paths[0] = [];
        for (var i = 1; i < nodes.Length; i++)
            paths[i] = [.. paths[bundle.Nodes[i].Parent], nodes[i].transform.GetSiblingIndex()];

        var animation = root.AddComponent<AnimationComponent>();
        animation.playAutomatically = options.autoPlayAnimations;
        var used = new HashSet<string>();
        for (var a = 0; a < bundle.Animations.Count; a++)
        {
            var source = bundle.Animations[a];
            // Clip names are made unique by adding apostrophes: three clips called "Walk" become
            // "Walk", "Walk'" and "Walk''". A nameless first clip becomes "Take 0".
            var name = source.Name.Length > 0 ? source.Name : "Take " + a;
            while (!used.Add(name)) name += "'";
            var clip = new AnimationClip { name = name, length = source.Duration, wrapMode = WrapMode.Loop };
            foreach (var c in source.Channels)
                clip.AddCurve(new TransformCurve { path = paths[c.Node], positions = c.Positions, rotations = c.Rotations, scales = c.Scales });
            animation.AddClip(clip, name);
            if (a == 0) animation.clip = clip;
        }
    }

    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        // Four bytes per pixel. With height 3, row 0 moves to row 2 and row 1 stays; data shorter
        // than width * height * 4 makes the copy throw.
        var row = width * 4;
        var result = new byte[topDown.Length];
        for (var y = 0; y < height; y++) Array.Copy(topDown, y * row, result, (height - 1 - y) * row, row);
        return result;
    }
}
