/*
 * Tests skinning, clip playback and bundle validation on a small model built in memory, without a
 * model file. Arm makes the bundle; Build turns it into scene objects, which the animation tests
 * advance with fixed steps of the headless host so that clip times can be worked out by hand. The
 * remaining tests write the bundle to a stream, spoiled, cut short or whole, and check what
 * ModelBundle.Read accepts.
 */
using Relief.ModelImport;
using Relief.Engine.Animation;
using Relief.Engine.Models;
using Relief.Engine.Rendering;
using AnimationComponent = Relief.Engine.Animation.Animation;

namespace Relief.Engine.Tests.Models;

public sealed class SkinAndAnimationTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A two-bone arm: "Root" with the skin, bone "Shoulder" at the origin and "Elbow" at (0, 1, 0). Vertex 0 sits at
    /// the shoulder, vertex 1 at (0, 2, 0) held by the elbow alone, vertex 2 at (0, 1, 0) held half by each. A
    /// one-second clip turns the elbow a quarter turn about z.
    /// </summary>
    private static ModelBundle Arm()
    {
        var b = new ModelBundle();
        b.Nodes.Add(new BundleNode { Name = "Root", Meshes = [0] });
        b.Nodes.Add(new BundleNode { Name = "Shoulder", Parent = 0 });
        b.Nodes.Add(new BundleNode { Name = "Elbow", Parent = 1, Position = new Vector3(0, 1, 0) });
        b.Materials.Add(new BundleMaterial { Name = "skin" });
        var mesh = new BundleMesh
        {
            Name = "arm",
            Positions = [Vector3.Zero, new Vector3(0, 2, 0), new Vector3(0, 1, 0)],
            Indices = [0, 1, 2],
        };
        // Weights are pairs of vertex index and share. Vertex 2 gets 0.5 here and 0.5 from the
        // next bone, so each vertex's shares add up to 1.
        mesh.Bones.Add(new BundleBone { Node = 1, BindPose = Matrix4x4.Identity, Weights = [(0, 1f), (2, 0.5f)] });
        // The bind pose takes a vertex from mesh space into the bone's own space: the elbow stands
        // at (0, 1, 0), so the hand at (0, 2, 0) becomes (0, 1, 0), one unit past the joint.
        mesh.Bones.Add(new BundleBone { Node = 2, BindPose = Matrix4x4.CreateTranslation(0, -1, 0), Weights = [(1, 1f), (2, 0.5f)] });
        b.Meshes.Add(mesh);
        var bend = new BundleAnimation { Name = "bend", Duration = 1f };
        // Only the rotation is keyed, so the elbow keeps its node position (0, 1, 0) while it
        // turns.
        bend.Channels.Add(new BundleChannel
        {
            Node = 2,
            Rotations = [(0f, Quaternion.Identity), (1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))],
        });
        b.Animations.Add(bend);
        return b;
    }

    /// <summary>
    /// Runs the same bundle through texture decoding and building with default options; the tests
    /// rely on those defaults to start the clip by themselves.
    /// </summary>
    private static GameObject Build(ModelBundle b) =>
        ModelBuilder.Build(b, ModelBuilder.DecodeTextures(b, ModelBudget.Default), new ModelImportOptions());

    /// <summary>
    /// Allows a distance of 0.001, since the poses come out of float sines and matrix products and
    /// won't match exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_skin_follows_its_bones_by_weight_and_the_clip_plays_loops_and_holds_at_speed_zero()
    {
        var root = Build(Arm());
        var skin = root.GetComponent<SkinnedMeshRenderer>()!;
        var animation = root.GetComponent<AnimationComponent>()!;
        // Before any step the skin must be drawn in its bind pose, with the hand straight up.
        Near(new Vector3(0, 2, 0), skin.drawnMesh!.vertices[1]);

        // Half a second in: the elbow has turned 45°, so the hand (one unit past it) swings towards −x.
        for (var i = 0; i < 30; i++) _host.Step(1f / 60);
        var s = MathF.Sqrt(0.5f);
        var posed = skin.drawnMesh!.vertices;
        Near(Vector3.Zero, posed[0]);
        // The elbow at (0, 1, 0) plus the unit arm (0, 1, 0) turned by 45° about z, which is
        // (−0.707, 0.707, 0), gives (−0.707, 1.707, 0).
        Near(new Vector3(-s, 1 + s, 0), posed[1]);
        Near(new Vector3(0, 1, 0), posed[2]); // both bones agree at the elbow itself

        // Speed zero freezes the clip's time without stopping it, so the pose must hold over the
        // next 20 steps and playback must go on from 0.5 s afterwards.
        animation["bend"]!.speed = 0f;
        var held = skin.drawnMesh!.vertices[1];
        for (var i = 0; i < 20; i++) _host.Step(1f / 60);
        Near(held, skin.drawnMesh!.vertices[1]);

        animation["bend"]!.speed = 1f;
        for (var i = 0; i < 45; i++) _host.Step(1f / 60); // 0.5 + 0.75 s: wrapped to 0.25 s
        Assert.True(animation.isPlaying);
        Assert.Equal(0.25f, animation["bend"]!.time, 2);
    }

    [Fact]
    public void A_copy_of_a_model_animates_its_own_nodes()
    {
        var templates = new GameObject("Templates");
        var root = Build(Arm());
        root.transform.SetParent(templates.transform, false);
        // Switched off before the copy is made, so neither object starts by itself and only the
        // copy is told to play.
        root.GetComponent<AnimationComponent>()!.playAutomatically = false;
        var copy = Object.Instantiate(root);
        copy.GetComponent<AnimationComponent>()!.Play("bend");
        for (var i = 0; i < 60; i++) _host.Step(1f / 60);

        // The original's elbow must stay unturned; it would move if the copied animation still
        // drove the nodes it was first built for.
        Assert.Equal(Quaternion.Identity, root.transform.Find("Shoulder/Elbow")!.localRotation);
        Assert.NotEqual(Quaternion.Identity, copy.transform.Find("Shoulder/Elbow")!.localRotation);
    }

    [Fact]
    public void A_clip_played_once_stops_on_its_last_pose()
    {
        var root = Build(Arm());
        var animation = root.GetComponent<AnimationComponent>()!;
        // Set before the first step, so the clip never wraps: 90 steps make 1.5 s, half a second
        // past its end.
        animation["bend"]!.wrapMode = WrapMode.Once;
        for (var i = 0; i < 90; i++) _host.Step(1f / 60);
        Assert.False(animation.isPlaying);
        var elbow = root.transform.Find("Shoulder/Elbow")!;
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6° off the quarter turn.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), elbow.localRotation) > 0.9999f);
    }

    /// <summary>
    /// Each entry breaks one rule of a sound bundle: parents come before their children, there is a
    /// single root (parent −1), and indices stay in range. With three vertices the last valid index
    /// is 2, so a triangle using 3 is refused.
    /// </summary>
    public static TheoryData<string, Action<ModelBundle>> Faults() => new()
    {
        { "a node hanging under a later one", b => b.Nodes[1].Parent = 2 },
        { "a second root", b => b.Nodes[2].Parent = -1 },
        { "a triangle past the vertices", b => b.Meshes[0].Indices = [0, 1, 3] },
        { "a mesh with a missing material", b => b.Meshes[0].Material = 4 },
        { "a bone on no node", b => b.Meshes[0].Bones[0].Node = 9 },
        { "a weight on no vertex", b => b.Meshes[0].Bones[0].Weights.Add((7, 1f)) },
        { "a node drawing no mesh", b => b.Nodes[0].Meshes = [3] },
        { "normals for another vertex count", b => b.Meshes[0].Normals = [Vector3.UnitY] },
        { "a texture of the wrong size", b => b.Textures.Add(new BundleTexture { Width = 4, Height = 4, Data = new byte[10] }) },
        { "a channel on no node", b => b.Animations[0].Channels[0].Node = -1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bundle_that_does_not_hold_together_is_refused(string what, Action<ModelBundle> spoil)
    {
        var b = Arm();
        spoil(b);
        var bytes = new MemoryStream();
        // Write has to let the spoiled bundle through, because only Read is expected to throw.
        b.Write(bytes);
        // Write leaves the stream at its end; without the rewind Read would find no data and never
        // reach the planted fault.
        bytes.Position = 0;
        Assert.Throws<InvalidDataException>(() => ModelBundle.Read(bytes, ModelBudget.Default));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_bundle_over_budget_or_cut_short_is_refused_and_a_sound_one_reads_back()
    {
        var bytes = new MemoryStream();
        Arm().Write(bytes);
        var whole = bytes.ToArray();
        var back = ModelBundle.Read(new MemoryStream(whole), ModelBudget.Default);
        Assert.Equal(3, back.VertexCount);
        Assert.Equal(["Root", "Shoulder", "Elbow"], back.Nodes.Select(n => n.Name));
        // The same bytes that were just accepted fail once the budget allows 2 vertices against
        // the arm's 3.
        Assert.Throws<InvalidDataException>(() => ModelBundle.Read(new MemoryStream(whole), new ModelBudget { MaxVertices = 2 }));
        // Dropping the last three bytes must surface as InvalidDataException too, not as an
        // end-of-stream error.
        Assert.Throws<InvalidDataException>(() => ModelBundle.Read(new MemoryStream(whole[..^3]), ModelBudget.Default));
    }
}
