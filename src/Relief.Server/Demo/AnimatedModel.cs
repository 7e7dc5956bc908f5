using System.Globalization;
using System.Numerics;
using System.Text;

namespace Relief.Server.Demo;

/// <summary>
/// Writes a COLLADA 1.4 model: a gift box (paper body, ribbon, lid; two materials) that turns while its
/// lid bobs, over a four-second looping animation. COLLADA rather than glTF because the viewer's model
/// importer reads COLLADA animations reliably.
/// </summary>
internal static class AnimatedModel
{
    private const float Duration = 4f;
    private const int Keys = 17;

    public static byte[] GiftBox()
    {
        var xml = new StringBuilder();
        xml.Append("""
            <?xml version="1.0" encoding="utf-8"?>
            <COLLADA xmlns="http://www.collada.org/2005/11/COLLADASchema" version="1.4.1">
              <asset><contributor><authoring_tool>Relief demo catalogue</authoring_tool></contributor>
                <created>2026-01-01T00:00:00Z</created><modified>2026-01-01T00:00:00Z</modified>
                <unit name="meter" meter="1"/><up_axis>Y_UP</up_axis></asset>
              <library_effects>
            """);
        Effect(xml, "Papier", 0.78f, 0.2f, 0.24f);
        Effect(xml, "Ruban", 0.95f, 0.8f, 0.25f);
        xml.Append("""
              </library_effects>
              <library_materials>
                <material id="Papier" name="Papier"><instance_effect url="#Papier-effect"/></material>
                <material id="Ruban" name="Ruban"><instance_effect url="#Ruban-effect"/></material>
              </library_materials>
              <library_geometries>
            """);
        Box(xml, "Boite", [(new Vector3(0.5f, 0.4f, 0.5f), new Vector3(0, 0.4f, 0), "Papier"), (new Vector3(0.12f, 0.41f, 0.51f), new Vector3(0, 0.4f, 0), "Ruban")]);
        Box(xml, "Couvercle", [(new Vector3(0.56f, 0.1f, 0.56f), Vector3.Zero, "Ruban")]);
        xml.Append("""
              </library_geometries>
              <library_animations>
            """);
        Animation(xml, "Cadeau", t => Matrix4x4.CreateRotationY(2 * MathF.PI * t / Duration));
        Animation(xml, "Couvercle", t => Matrix4x4.CreateTranslation(0, 0.9f + 0.25f * MathF.Max(0, MathF.Sin(4 * MathF.PI * t / Duration)), 0));
        xml.Append($"""
              </library_animations>
              <library_visual_scenes>
                <visual_scene id="Scene" name="Scene">
                  <node id="Cadeau" name="Cadeau" sid="Cadeau" type="NODE">
                    <matrix sid="transform">{Matrix(Matrix4x4.Identity)}</matrix>
                    {Instance("Boite", "Papier", "Ruban")}
                    <node id="Couvercle" name="Couvercle" sid="Couvercle" type="NODE">
                      <matrix sid="transform">{Matrix(Matrix4x4.CreateTranslation(0, 0.9f, 0))}</matrix>
                      {Instance("Couvercle", "Ruban")}
                    </node>
                  </node>
                </visual_scene>
              </library_visual_scenes>
              <scene><instance_visual_scene url="#Scene"/></scene>
            </COLLADA>

            """);
        return Encoding.UTF8.GetBytes(xml.ToString());
    }

    private static void Effect(StringBuilder xml, string name, float r, float g, float b) => xml.Append($"""
            <effect id="{name}-effect"><profile_COMMON><technique sid="common"><phong>
              <diffuse><color>{F(r)} {F(g)} {F(b)} 1</color></diffuse>
              <specular><color>0.2 0.2 0.2 1</color></specular><shininess><float>20</float></shininess>
            </phong></technique></profile_COMMON></effect>

        """);

    private static string Instance(string geometry, params string[] materials) =>
        $"""<instance_geometry url="#{geometry}-mesh"><bind_material><technique_common>"""
        + string.Concat(materials.Select(m => $"""<instance_material symbol="{m}" target="#{m}"/>"""))
        + "</technique_common></bind_material></instance_geometry>";

    /// <summary>One geometry made of boxes, each box a triangle list with its own material.</summary>
    private static void Box(StringBuilder xml, string name, (Vector3 Half, Vector3 Centre, string Material)[] boxes)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<(string Material, List<int> Indices)>();
        foreach (var (half, centre, material) in boxes)
        {
            var indices = new List<int>();
            foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var first = positions.Count;
                foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    positions.Add(centre + (normal + a * u + b * v) * half);
                    normals.Add(normal);
                }
                // Counter-clockwise seen from outside.
                var inward = Vector3.Dot(Vector3.Cross(u, v), normal) < 0;
                indices.AddRange(inward ? [first, first + 2, first + 1, first, first + 3, first + 2] : [first, first + 1, first + 2, first, first + 2, first + 3]);
            }
            triangles.Add((material, indices));
        }
        var id = name + "-mesh";
        xml.Append($"""
            <geometry id="{id}" name="{name}"><mesh>
              <source id="{id}-positions"><float_array id="{id}-positions-array" count="{positions.Count * 3}">{Floats(positions)}</float_array>
                <technique_common><accessor source="#{id}-positions-array" count="{positions.Count}" stride="3">
                  <param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
              <source id="{id}-normals"><float_array id="{id}-normals-array" count="{normals.Count * 3}">{Floats(normals)}</float_array>
                <technique_common><accessor source="#{id}-normals-array" count="{normals.Count}" stride="3">
                  <param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
              <vertices id="{id}-vertices"><input semantic="POSITION" source="#{id}-positions"/></vertices>

            """);
        foreach (var (material, indices) in triangles)
        {
            xml.Append($"""
                  <triangles material="{material}" count="{indices.Count / 3}">
                    <input semantic="VERTEX" source="#{id}-vertices" offset="0"/><input semantic="NORMAL" source="#{id}-normals" offset="1"/>
                    <p>{string.Join(' ', indices.Select(i => $"{i} {i}"))}</p>
                  </triangles>

                """);
        }
        xml.Append("</mesh></geometry>\n");
    }

    private static void Animation(StringBuilder xml, string node, Func<float, Matrix4x4> at)
    {
        var times = Enumerable.Range(0, Keys).Select(k => Duration * k / (Keys - 1)).ToArray();
        var id = node + "-anim";
        xml.Append($"""
            <animation id="{id}" name="{node}">
              <source id="{id}-input"><float_array id="{id}-input-array" count="{Keys}">{string.Join(' ', times.Select(F))}</float_array>
                <technique_common><accessor source="#{id}-input-array" count="{Keys}" stride="1"><param name="TIME" type="float"/></accessor></technique_common></source>
              <source id="{id}-output"><float_array id="{id}-output-array" count="{Keys * 16}">{string.Join(' ', times.Select(t => Matrix(at(t))))}</float_array>
                <technique_common><accessor source="#{id}-output-array" count="{Keys}" stride="16"><param name="TRANSFORM" type="float4x4"/></accessor></technique_common></source>
              <source id="{id}-interpolation"><Name_array id="{id}-interpolation-array" count="{Keys}">{string.Join(' ', Enumerable.Repeat("LINEAR", Keys))}</Name_array>
                <technique_common><accessor source="#{id}-interpolation-array" count="{Keys}" stride="1"><param name="INTERPOLATION" type="name"/></accessor></technique_common></source>
              <sampler id="{id}-sampler"><input semantic="INPUT" source="#{id}-input"/><input semantic="OUTPUT" source="#{id}-output"/>
                <input semantic="INTERPOLATION" source="#{id}-interpolation"/></sampler>
              <channel source="#{id}-sampler" target="{node}/transform"/>
            </animation>

            """);
    }

    /// <summary>COLLADA matrices are written row by row for column vectors: the transpose of System.Numerics' layout.</summary>
    internal static string Matrix(Matrix4x4 m) => string.Join(' ', new[]
    {
        m.M11, m.M21, m.M31, m.M41, m.M12, m.M22, m.M32, m.M42, m.M13, m.M23, m.M33, m.M43, m.M14, m.M24, m.M34, m.M44,
    }.Select(F));

    internal static string Floats(IEnumerable<Vector3> values) => string.Join(' ', values.Select(v => $"{F(v.X)} {F(v.Y)} {F(v.Z)}"));

    internal static string F(float value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
