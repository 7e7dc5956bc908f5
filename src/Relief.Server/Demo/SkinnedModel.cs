/*
 * Collects vertices, skin weights and triangle indices for stem, heart and petals, then writes
 * them as COLLADA text into one StringBuilder, in document order, and returns the UTF-8 bytes.
 * Positions and weights run in parallel: entry i of one belongs to entry i of the other, so
 * whatever adds a vertex must add its weights. The parts of the document find each other by name,
 * so the joint names Racine, Milieu and Sommet must agree in the skin, the animations and the
 * scene. AnimatedModel formats the numbers and matrices.
 */
using System.Numerics;
using System.Text;

namespace Relief.Server.Demo;

/// <summary>
/// Writes a skinned COLLADA 1.4 model: a flower whose stem, a tube over a chain of three joints, bends in the wind
/// over a four-second loop while its head (fully bound to the top joint) nods. Each stem vertex is weighted between
/// the two joints nearest to its height, so the stem curves instead of breaking at the joints.
/// </summary>
internal static class SkinnedModel
{
    private const float Duration = 4f;
    /// <summary>
    /// Both ends of the loop are keyed, so 25 keys make 24 steps of 4 / 24, about 0.167 seconds.
    /// </summary>
    private const int Keys = 25;
    private const float Height = 3f;
    private const int Sides = 10;
    private const int Rings = 16;
    /// <summary>
    /// Rest heights measured from the ground. StemWeights uses the whole part of a height as a
    /// joint number, so they must stay 0, 1, 2 and so on. The scene and the animations repeat them
    /// as steps from the parent joint: 0, 1, 1.
    /// </summary>
    private static readonly float[] JointHeights = [0f, 1f, 2f];

    public static byte[] Flower()
    {
        var positions = new List<Vector3>();
        var weights = new List<(int Joint, float Weight)[]>();
        var stem = new List<int>();
        var petals = new List<int>();
        var heart = new List<int>();

        // The stem: rings of a tube, faces counter-clockwise seen from outside (the file's right-handed convention).
        for (var r = 0; r <= Rings; r++)
        {
            // Height is a float, so nothing is rounded to whole numbers: ring 8 of 16 lies at 1.5.
            // The loop includes the last ring, giving 17 rings of 10 vertices, numbered 0 to 169.
            var y = Height * r / Rings;
            var radius = 0.09f - 0.03f * r / Rings;
            for (var s = 0; s < Sides; s++)
            {
                var a = 2 * MathF.PI * s / Sides;
                positions.Add(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
                weights.Add(StemWeights(y));
            }
        }
        for (var r = 0; r < Rings; r++)
        for (var s = 0; s < Sides; s++)
        {
            // The corners of one wall panel: a and b on this ring, c and d straight above them.
            // The modulo joins the last side to the first: for r = 0 and s = 9 they are 9, 0, 19
            // and 10. Without it the tube would have an open seam.
            int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
            stem.AddRange([a, c, b, b, c, d]);
        }

        // The head: a heart disc and five petals, both sides, on the top joint alone.
        var top = new Vector3(0f, Height, 0f);
        // The centre's index, 170 after the stem. The rim must follow directly, since the
        // triangles below find its vertices at centre + 1 onward, here 171 to 182.
        var centre = positions.Count;
        positions.Add(top + new Vector3(0f, 0.05f, 0f));
        weights.Add([(2, 1f)]);
        const int rim = 12;
        for (var i = 0; i < rim; i++)
        {
            var a = 2 * MathF.PI * i / rim;
            positions.Add(top + new Vector3(0.22f * MathF.Cos(a), 0.05f, 0.22f * MathF.Sin(a)));
            weights.Add([(2, 1f)]);
        }
        for (var i = 0; i < rim; i++)
        {
            int a = centre + 1 + i, b = centre + 1 + (i + 1) % rim;
            // The same triangle in both windings, so the disc shows from above and below when back
            // faces are culled.
            heart.AddRange([centre, b, a, centre, a, b]);
        }
        for (var p = 0; p < 5; p++)
        {
            var a = 2 * MathF.PI * p / 5;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // The horizontal direction at right angles to the petal's axis: for dir (1, 0, 0) it
            // is (0, 0, 1).
            var side = new Vector3(-dir.Z, 0f, dir.X);
            var first = positions.Count;
            // Five vertices a petal, in an order the indices below rely on: inner corner, tip,
            // other inner corner, then the two wide points halfway out. Tip and wide points are
            // raised by 0.12 and 0.06, so the petal slopes upward.
            positions.Add(top + dir * 0.15f + side * 0.12f);
            positions.Add(top + dir * 0.65f + new Vector3(0f, 0.12f, 0f));
            positions.Add(top + dir * 0.15f - side * 0.12f);
            positions.Add(top + dir * 0.4f + side * 0.22f + new Vector3(0f, 0.06f, 0f));
            positions.Add(top + dir * 0.4f - side * 0.22f + new Vector3(0f, 0.06f, 0f));
            // One entry for each of the five vertices just added, to keep weights in step with
            // positions.
            for (var k = 0; k < 5; k++) weights.Add([(2, 1f)]);
            // Each petal is two flanks and a middle triangle that meet at the tip, each written in
            // both windings: 6 triangles, 30 for the flower.
            petals.AddRange([first, first + 3, first + 1, first, first + 1, first + 3]);
            petals.AddRange([first + 2, first + 1, first + 4, first + 2, first + 4, first + 1]);
            petals.AddRange([first, first + 1, first + 2, first, first + 2, first + 1]);
        }

        var xml = new StringBuilder();
        // An XML declaration is only valid as the first characters of a document, so nothing may
        // be appended before this.
        xml.Append("""
            <?xml version="1.0" encoding="utf-8"?>
            <COLLADA xmlns="http://www.collada.org/2005/11/COLLADASchema" version="1.4.1">
              <asset><contributor><authoring_tool>Relief demo catalogue</authoring_tool></contributor>
                <created>2026-01-01T00:00:00Z</created><modified>2026-01-01T00:00:00Z</modified>
                <unit name="meter" meter="1"/><up_axis>Y_UP</up_axis></asset>
              <library_effects>
            """);
        // Effect adds "-effect" to the name, and the materials below point to that id. A renamed
        // effect needs its material changed too.
        Effect(xml, "Tige", 0.25f, 0.6f, 0.25f);
        Effect(xml, "Petale", 0.93f, 0.42f, 0.62f);
        Effect(xml, "Coeur", 0.98f, 0.82f, 0.2f);
        // Counts come from the lists, so they follow any change in the shape: 208 vertices give
        // 624 position numbers. Each inverse bind matrix moves its joint's rest height back down
        // to zero, and three matrices of 16 make the fixed count of 48. The weights are flattened
        // vertex by vertex, the order in which WeightPairs numbers them.
        xml.Append($"""
              </library_effects>
              <library_materials>
                <material id="Tige" name="Tige"><instance_effect url="#Tige-effect"/></material>
                <material id="Petale" name="Petale"><instance_effect url="#Petale-effect"/></material>
                <material id="Coeur" name="Coeur"><instance_effect url="#Coeur-effect"/></material>
              </library_materials>
              <library_geometries>
                <geometry id="Fleur-mesh" name="Fleur"><mesh>
                  <source id="Fleur-positions"><float_array id="Fleur-positions-array" count="{positions.Count * 3}">{AnimatedModel.Floats(positions)}</float_array>
                    <technique_common><accessor source="#Fleur-positions-array" count="{positions.Count}" stride="3">
                      <param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
                  <vertices id="Fleur-vertices"><input semantic="POSITION" source="#Fleur-positions"/></vertices>
                  {Triangles("Tige", stem)}
                  {Triangles("Petale", petals)}
                  {Triangles("Coeur", heart)}
                </mesh></geometry>
              </library_geometries>
              <library_controllers>
                <controller id="Fleur-skin" name="Fleur-skin"><skin source="#Fleur-mesh">
                  <bind_shape_matrix>{AnimatedModel.Matrix(Matrix4x4.Identity)}</bind_shape_matrix>
                  <source id="Fleur-joints"><Name_array id="Fleur-joints-array" count="3">Racine Milieu Sommet</Name_array>
                    <technique_common><accessor source="#Fleur-joints-array" count="3" stride="1"><param name="JOINT" type="name"/></accessor></technique_common></source>
                  <source id="Fleur-bind-poses"><float_array id="Fleur-bind-poses-array" count="48">{string.Join(' ', JointHeights.Select(h => AnimatedModel.Matrix(Matrix4x4.CreateTranslation(0f, -h, 0f))))}</float_array>
                    <technique_common><accessor source="#Fleur-bind-poses-array" count="3" stride="16"><param name="TRANSFORM" type="float4x4"/></accessor></technique_common></source>
                  <source id="Fleur-weights"><float_array id="Fleur-weights-array" count="{weights.Sum(w => w.Length)}">{string.Join(' ', weights.SelectMany(w => w).Select(w => AnimatedModel.F(w.Weight)))}</float_array>
                    <technique_common><accessor source="#Fleur-weights-array" count="{weights.Sum(w => w.Length)}" stride="1"><param name="WEIGHT" type="float"/></accessor></technique_common></source>
                  <joints><input semantic="JOINT" source="#Fleur-joints"/><input semantic="INV_BIND_MATRIX" source="#Fleur-bind-poses"/></joints>
                  <vertex_weights count="{weights.Count}">
                    <input semantic="JOINT" source="#Fleur-joints" offset="0"/><input semantic="WEIGHT" source="#Fleur-weights" offset="1"/>
                    <vcount>{string.Join(' ', weights.Select(w => w.Length))}</vcount>
                    <v>{string.Join(' ', WeightPairs(weights))}</v>
                  </vertex_weights>
                </skin></controller>
              </library_controllers>
              <library_animations>

            """);
        // The sine makes one full turn in Duration, so first and last key hold the same pose and
        // the loop closes without a jump. Any new term must also repeat after four seconds.
        Animation(xml, "Racine", 0f, t => Matrix4x4.CreateRotationX(0.08f * MathF.Sin(2 * MathF.PI * t / Duration)));
        Animation(xml, "Milieu", 1f, t => Matrix4x4.CreateRotationZ(0.35f * MathF.Sin(2 * MathF.PI * t / Duration)));
        // System.Numerics applies the left matrix first: the head turns about its own axis, then
        // tilts. The 0.7 radian delay puts its nod about 0.45 seconds behind the bend of Milieu.
        Animation(xml, "Sommet", 1f, t => Matrix4x4.CreateRotationY(2 * MathF.PI * t / Duration) *
                                           Matrix4x4.CreateRotationZ(0.45f * MathF.Sin(2 * MathF.PI * t / Duration - 0.7f)));
        // Each joint's matrix has the sid "transform", which the animation channels target. The
        // nested steps of 1 add up to the rest heights 0, 1 and 2 used by the inverse bind
        // matrices; if they differ, the mesh is deformed even at rest.
        xml.Append($"""
              </library_animations>
              <library_visual_scenes>
                <visual_scene id="Scene" name="Scene">
                  <node id="Squelette" name="Squelette" type="NODE">
                    <node id="Racine" name="Racine" sid="Racine" type="JOINT">
                      <matrix sid="transform">{AnimatedModel.Matrix(Matrix4x4.Identity)}</matrix>
                      <node id="Milieu" name="Milieu" sid="Milieu" type="JOINT">
                        <matrix sid="transform">{AnimatedModel.Matrix(Matrix4x4.CreateTranslation(0f, 1f, 0f))}</matrix>
                        <node id="Sommet" name="Sommet" sid="Sommet" type="JOINT">
                          <matrix sid="transform">{AnimatedModel.Matrix(Matrix4x4.CreateTranslation(0f, 1f, 0f))}</matrix>
                        </node>
                      </node>
                    </node>
                  </node>
                  <node id="Fleur" name="Fleur" type="NODE">
                    <instance_controller url="#Fleur-skin"><skeleton>#Racine</skeleton>
                      <bind_material><technique_common>
                        <instance_material symbol="Tige" target="#Tige"/><instance_material symbol="Petale" target="#Petale"/><instance_material symbol="Coeur" target="#Coeur"/>
                      </technique_common></bind_material></instance_controller>
                  </node>
                </visual_scene>
              </library_visual_scenes>
              <scene><instance_visual_scene url="#Scene"/></scene>
            </COLLADA>

            """);
        // GetBytes writes no byte order mark, and the encoding matches the one named in the
        // declaration.
        return Encoding.UTF8.GetBytes(xml.ToString());
    }

    /// <summary>The two joints around <paramref name="y"/>, blended linearly between their heights.</summary>
    private static (int, float)[] StemWeights(float y)
    {
        // Above the last joint there is nothing to blend with, and below + 1 would name a joint
        // that does not exist. Heights must not be negative, or the index below would be -1.
        if (y >= JointHeights[^1]) return [(JointHeights.Length - 1, 1f)];
        var below = (int)MathF.Floor(y);
        var t = y - JointHeights[below];
        // The two weights add up to 1. At y = 0.75, joint 0 gets 0.25 and joint 1 gets 0.75. At a
        // joint's own height a single entry is returned, which avoids a useless zero weight.
        return t < 1e-4f ? [(below, 1f)] : [(below, 1f - t), (below + 1, t)];
    }

    private static IEnumerable<string> WeightPairs(List<(int Joint, float Weight)[]> weights)
    {
        // Runs on across vertices, because it points into the one flattened weight list. The ten
        // vertices of the bottom ring give "0 0" to "0 9", and the first of the next ring gives "0
        // 10" and "1 11".
        var index = 0;
        foreach (var w in weights)
        foreach (var (joint, _) in w)
            yield return $"{joint} {index++}";
    }

    /// <summary>
    /// The count is in triangles, so the list must hold whole groups of three: the stem's 960
    /// indices give 320.
    /// </summary>
    private static string Triangles(string material, List<int> indices) =>
        $"""<triangles material="{material}" count="{indices.Count / 3}"><input semantic="VERTEX" source="#Fleur-vertices" offset="0"/><p>{string.Join(' ', indices)}</p></triangles>""";

    private static void Effect(StringBuilder xml, string name, float r, float g, float b) => xml.Append($"""
            <effect id="{name}-effect"><profile_COMMON><technique sid="common"><phong>
              <diffuse><color>{AnimatedModel.F(r)} {AnimatedModel.F(g)} {AnimatedModel.F(b)} 1</color></diffuse>
            </phong></technique></profile_COMMON></effect>

        """);

    /// <summary>
    /// Writes one joint's keyed matrices, sampled from rotation at each key time. The channel
    /// replaces the node's whole matrix, so height must repeat the joint's rest offset from its
    /// parent, or the joint would drop onto the parent once the animation plays.
    /// </summary>
    private static void Animation(StringBuilder xml, string joint, float height, Func<float, Matrix4x4> rotation)
    {
        // Dividing by Keys - 1 puts the last key exactly on Duration: key 6 falls at 1 second and
        // key 24 at 4.
        var times = Enumerable.Range(0, Keys).Select(k => Duration * k / (Keys - 1)).ToArray();
        var id = joint + "-anim";
        // Multiplied on the right of the rotation, so it is applied second: the joint turns about
        // its own origin and is then lifted. The other order would swing it around its parent.
        var offset = Matrix4x4.CreateTranslation(0f, height, 0f);
        xml.Append($"""
            <animation id="{id}" name="{joint}">
              <source id="{id}-input"><float_array id="{id}-input-array" count="{Keys}">{string.Join(' ', times.Select(AnimatedModel.F))}</float_array>
                <technique_common><accessor source="#{id}-input-array" count="{Keys}" stride="1"><param name="TIME" type="float"/></accessor></technique_common></source>
              <source id="{id}-output"><float_array id="{id}-output-array" count="{Keys * 16}">{string.Join(' ', times.Select(t => AnimatedModel.Matrix(rotation(t) * offset)))}</float_array>
                <technique_common><accessor source="#{id}-output-array" count="{Keys}" stride="16"><param name="TRANSFORM" type="float4x4"/></accessor></technique_common></source>
              <source id="{id}-interpolation"><Name_array id="{id}-interpolation-array" count="{Keys}">{string.Join(' ', Enumerable.Repeat("LINEAR", Keys))}</Name_array>
                <technique_common><accessor source="#{id}-interpolation-array" count="{Keys}" stride="1"><param name="INTERPOLATION" type="name"/></accessor></technique_common></source>
              <sampler id="{id}-sampler"><input semantic="INPUT" source="#{id}-input"/><input semantic="OUTPUT" source="#{id}-output"/>
                <input semantic="INTERPOLATION" source="#{id}-interpolation"/></sampler>
              <channel source="#{id}-sampler" target="{joint}/transform"/>
            </animation>

            """);
    }
}
