/*
 * Times a headless engine step while an animated, skinned mesh is loaded. Setup creates the host,
 * describes the model in code and passes it to ModelBuilder; Frame then only advances that host,
 * and Cleanup disposes it. The vertex count sets the cost of a step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Hosting;
using Relief.Engine.Models;
using Relief.ModelImport;

namespace Relief.Bench.Models;

/// <summary>
/// One frame of a skinned model on the CPU: the clip poses a three-bone chain, then the skin moves every vertex by
/// its two bones. The demo flower has about 200 vertices; the larger sizes show where CPU skinning stops being cheap.
/// </summary>
[MemoryDiagnoser]
public class SkinPoseBenchmark
{
    private EngineHost _host = null!;

    [Params(200, 10_000, 100_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(320, 240);
        var b = new ModelBundle();
        b.Nodes.Add(new BundleNode { Name = "Root", Meshes = [0] });
        b.Nodes.Add(new BundleNode { Name = "A", Parent = 0 });
        b.Nodes.Add(new BundleNode { Name = "B", Parent = 1, Position = new Vector3(0, 1, 0) });
        b.Nodes.Add(new BundleNode { Name = "C", Parent = 2, Position = new Vector3(0, 1, 0) });
        b.Materials.Add(new BundleMaterial());
        var mesh = new BundleMesh { Positions = new Vector3[Vertices], Normals = new Vector3[Vertices] };
        // Nodes A, B and C rest at heights 0, 1 and 2, so bone i gets a translation of -i to
        // cancel its node's rest height.
        var bones = Enumerable.Range(0, 3).Select(i => new BundleBone { Node = i + 1, BindPose = Matrix4x4.CreateTranslation(0, -i, 0) }).ToArray();
        for (var v = 0; v < Vertices; v++)
        {
            var y = 3f * v / Vertices;
            mesh.Positions[v] = new Vector3(MathF.Cos(v), y, MathF.Sin(v)) * 0.1f + new Vector3(0, y, 0);
            mesh.Normals[v] = Vector3.UnitX;
            // Capping low at 1 keeps low + 1 inside the three bones. With 200 vertices, v = 100
            // gives y = 1.5, low = 1 and t = 0.5, an even split; y = 2.5 clamps t to 1, all on the
            // last bone.
            var low = Math.Min((int)y, 1);
            var t = Math.Clamp(y - low, 0f, 1f);
            bones[low].Weights.Add((v, 1f - t));
            bones[low + 1].Weights.Add((v, t));
        }
        // Rounds down to whole triangles: 200 vertices give 198 indices.
        mesh.Indices = Enumerable.Range(0, Vertices / 3 * 3).ToArray();
        mesh.Bones.AddRange(bones);
        b.Meshes.Add(mesh);
        var bend = new BundleAnimation { Name = "bend", Duration = 2f };
        bend.Channels.Add(new BundleChannel
        {
            Node = 2,
            Rotations = [(0f, Quaternion.Identity), (2f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f))],
        });
        b.Animations.Add(bend);
        ModelBuilder.Build(b, ModelBuilder.DecodeTextures(b, ModelBudget.Default), new ModelImportOptions());
        for (var i = 0; i < 10; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);
}
