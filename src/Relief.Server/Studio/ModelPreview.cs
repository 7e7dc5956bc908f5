/*
 * Turns an imported model into a flat picture. Draw has Triangles place the corners in view space,
 * measures their bounds, fits them to the card and passes corners and colours to the canvas. The
 * bounds need the whole list, and the sort must come before the corner and colour lists are
 * filled, because those are matched by position. A model without a usable triangle gives the bare
 * badge.
 */
using System.Numerics;
using Relief.ModelImport;
using Relief.Server.Demo;
using Relief.Server.Imaging;

namespace Relief.Server.Studio;

/// <summary>
/// The editor's picture of a model layer: the imported model in its rest pose, seen from a little above and to the
/// side, its triangles flat-shaded in their materials' colours and drawn far to near, on the model badge.
/// </summary>
internal static class ModelPreview
{
    /// <summary>More are drawn one in so many: the picture is a few hundred pixels wide.</summary>
    private const int MaxTriangles = 60_000;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 0.7f, -0.6f));

    public static Canvas Draw(ModelBundle bundle, int width, int height, Rgb accent)
    {
        var canvas = DemoPictures.Badge(width, height, "OBJET 3D", accent);
        // Vectors are rows here, so the left matrix acts first: the model turns 30° about its
        // vertical axis, then tips 20° towards the viewer's axis.
        var view = Matrix4x4.CreateRotationY(MathF.PI * 30 / 180) * Matrix4x4.CreateRotationX(MathF.PI * 20 / 180);
        var triangles = Triangles(bundle, view);
        if (triangles.Count == 0)
            return canvas;

        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var t in triangles)
            foreach (var p in (Vector3[])[t.A, t.B, t.C])
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        // The model fills the card above its label.
        var (left, top, boxWidth, boxHeight) = (width * 0.1f, height * 0.06f, width * 0.8f, height * 0.62f);
        // The floor keeps a model with no width or no height from dividing by zero below.
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        // The smaller ratio keeps the proportions. On a 400 × 300 card the box is 320 × 186, so a
        // model 2 wide and 1 high is scaled by 160, not 186.
        var scale = Math.Min(boxWidth / size.X, boxHeight / size.Y);
        var centre = (min + max) / 2;
        (float, float) Screen(Vector3 p) =>
            (left + boxWidth / 2 + (p.X - centre.X) * scale, top + boxHeight / 2 - (p.Y - centre.Y) * scale);

        // Greatest depth first, so that nearer triangles are painted over farther ones.
        triangles.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var corners = new List<(float, float)>(triangles.Count * 3);
        var colours = new List<Rgb>(triangles.Count);
        foreach (var t in triangles)
        {
            corners.Add(Screen(t.A));
            corners.Add(Screen(t.B));
            corners.Add(Screen(t.C));
            var normal = Vector3.Cross(t.B - t.A, t.C - t.A);
            // The absolute value lights both sides alike, whatever the winding. A triangle with no
            // area has no normal to normalise and counts as unlit, which still leaves it a shade
            // of 0.35.
            var lit = normal.LengthSquared() > 0 ? Math.Abs(Vector3.Dot(Vector3.Normalize(normal), Light)) : 0;
            var shade = 0.35f + 0.65f * lit;
            colours.Add(new Rgb(Channel(t.Colour.X * shade), Channel(t.Colour.Y * shade), Channel(t.Colour.Z * shade)));
        }
        return canvas.FillTriangles(corners, colours);
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, float Depth, Vector3 Colour);

    /// <summary>Every mesh's triangles where its nodes place it, in the view's space (x right, y up, z away).</summary>
    private static List<Triangle> Triangles(ModelBundle bundle, Matrix4x4 view)
    {
        var world = new Matrix4x4[bundle.Nodes.Count];
        for (var i = 0; i < world.Length; i++)
        {
            var node = bundle.Nodes[i];
            // Scale, then rotation, then position. The test below treats a parent listed later as
            // absent, since its matrix is not filled in yet.
            var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
            // Parents come before their children.
            world[i] = node.Parent >= 0 && node.Parent < i ? local * world[node.Parent] : local;
        }
        var total = bundle.Meshes.Sum(m => (long)m.Indices.Length / 3);
        // Rounded up: 60,000 triangles give a step of 1, 60,001 a step of 2, and 150,000 a step of
        // 3, which draws about 50,000.
        var step = (int)Math.Max(1, (total + MaxTriangles - 1) / MaxTriangles);
        var triangles = new List<Triangle>();
        for (var n = 0; n < world.Length; n++)
        {
            var toView = world[n] * view;
            foreach (var m in bundle.Nodes[n].Meshes)
            {
                if (m < 0 || m >= bundle.Meshes.Count)
                    continue;
                var mesh = bundle.Meshes[m];
                var material = mesh.Material >= 0 && mesh.Material < bundle.Materials.Count ? bundle.Materials[mesh.Material].Color : Vector4.One;
                var colour = new Vector3(material.X, material.Y, material.Z);
                for (var i = 0; i + 2 < mesh.Indices.Length; i += 3 * step)
                {
                    var count = (uint)mesh.Positions.Length;
                    // The unsigned comparison covers both ends: a negative index would wrap to a
                    // huge number. One bad corner drops the whole triangle.
                    if ((uint)mesh.Indices[i] >= count || (uint)mesh.Indices[i + 1] >= count || (uint)mesh.Indices[i + 2] >= count)
                        continue;
                    var a = Vector3.Transform(mesh.Positions[mesh.Indices[i]], toView);
                    var b = Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], toView);
                    var c = Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], toView);
                    triangles.Add(new Triangle(a, b, c, (a.Z + b.Z + c.Z) / 3, colour));
                }
            }
        }
        return triangles;
    }
}
