/*
 * Builds the small model inputs that the importer tests feed in, and the temporary folder they are
 * written to. ModelFolder makes its folder when constructed, turns relative names into files below
 * it and hands back their full paths, and deletes the tree on Dispose, so it must outlive the
 * import that reads from it. ModelFixtures mostly returns text or bytes and leaves the writing to
 * the test; SlowObj is the exception and writes through the folder it is given. The tests assert
 * on the exact numbers in these fixtures, so a changed position, colour, key or size must be
 * changed in the tests as well.
 */
using System.Globalization;
using System.Text;

namespace Relief.Engine.Tests.Models;

/// <summary>Small model files written for the tests, and a folder for them that is removed afterwards.</summary>
internal sealed class ModelFolder : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps folders of parallel test classes or runs apart. The field
    /// hides System.IO.Path inside this class, which is why that type is written out in full here
    /// and below.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "relief-models-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Field initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public ModelFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The name may hold subfolders, as in "cache/model/model.mtl"; they are created first because
    /// File.WriteAllBytes does not create them. An existing file of the same name is overwritten.
    /// </summary>
    public string Write(string name, byte[] bytes)
    {
        var file = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so the file starts with the first character
    /// of the text. That matters to tests in which the format is recognised by its leading bytes.
    /// </summary>
    public string Write(string name, string text) => Write(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// An IOException, for instance from a file still in use, is swallowed so that cleaning up does
    /// not fail a test that has passed; other exceptions still get through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Model sources with known content. Apart from SlowObj the methods touch no disk, so a test can
/// also truncate or alter the content before it writes it.
/// </summary>
internal static class ModelFixtures
{
    /// <summary>
    /// A COLLADA scene: "Body" (a quad in red, a quad in blue) at (1, 2, 3), its child "Arm" at (0, 1, 0) with one
    /// red quad, and a one-second animation that slides "Arm" from x = 0 to x = 2.
    /// </summary>
    /// <summary>A grid of quads as OBJ text, slow enough to parse that an import is still running after 100 ms.</summary>
    public static string SlowObj(ModelFolder folder)
    {
        // 400 quads a side give 401 × 401 = 160,801 vertices and 160,000 faces.
        const int side = 400;
        var text = new StringBuilder();
        // Both loops run to side inclusive, since a row of 400 quads has 401 corners. Vertices go
        // out row by row with x running fastest, and the face indices below depend on that order.
        for (var y = 0; y <= side; y++)
            for (var x = 0; x <= side; x++) text.Append("v ").Append(x).Append(' ').Append(y).Append(" 0\n");
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // The index of the quad's corner at (x, y). OBJ counts vertices from 1, hence the
                // + 1, and a row holds side + 1 of them.
                var a = y * (side + 1) + x + 1;
                // The corners go round the quad: (x, y), (x + 1, y), (x + 1, y + 1), (x, y + 1).
                // The first face is "f 1 2 403 402", and the last one reaches vertex 160399 + 402
                // = 160801, exactly the number written.
                text.Append("f ").Append(a).Append(' ').Append(a + 1).Append(' ').Append(a + side + 2).Append(' ')
                    .Append(a + side + 1).Append('\n');
            }
        return folder.Write("slow/slow.obj", text.ToString());
    }

    /// <summary>
    /// The scene is authored in metres with Y up. Its geometry, materials, nodes and animation
    /// refer to one another by id, so renaming an id means changing each "#id" that points to it,
    /// and the channel target too.
    /// </summary>
    public static string Collada()
    {
        // Writes a 4 × 4 matrix row by row, with the translation at the end of the first three
        // rows: M(2, 1, 0) gives "1 0 0 2 0 1 0 1 0 0 1 0 0 0 0 1". The invariant culture keeps a
        // fraction from being written with a decimal comma.
        static string M(float x, float y, float z) =>
            string.Format(CultureInfo.InvariantCulture, "1 0 0 {0} 0 1 0 {1} 0 0 1 {2} 0 0 0 1", x, y, z);
        // The raw string drops the indentation of its closing quotes, so the text begins directly
        // with the XML declaration, which must come first in a document. The declared counts have
        // to match the data: 8 vertices × 3 = 24 floats, and 2 keys × 16 = 32 for the animation.
        // Each key replaces Arm's whole matrix, so both repeat y = 1 and only x moves, reaching 1
        // after half a second.
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <COLLADA xmlns="http://www.collada.org/2005/11/COLLADASchema" version="1.4.1">
              <asset><unit name="meter" meter="1"/><up_axis>Y_UP</up_axis></asset>
              <library_effects>
                <effect id="red-fx"><profile_COMMON><technique sid="t"><phong><diffuse><color>1 0 0 1</color></diffuse></phong></technique></profile_COMMON></effect>
                <effect id="blue-fx"><profile_COMMON><technique sid="t"><phong><diffuse><color>0 0 1 1</color></diffuse></phong></technique></profile_COMMON></effect>
              </library_effects>
              <library_materials>
                <material id="red" name="red"><instance_effect url="#red-fx"/></material>
                <material id="blue" name="blue"><instance_effect url="#blue-fx"/></material>
              </library_materials>
              <library_geometries>
                <geometry id="quads" name="quads"><mesh>
                  <source id="p"><float_array id="pa" count="24">0 0 0 1 0 0 1 1 0 0 1 0 0 0 1 1 0 1 1 1 1 0 1 1</float_array>
                    <technique_common><accessor source="#pa" count="8" stride="3"><param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
                  <vertices id="v"><input semantic="POSITION" source="#p"/></vertices>
                  <triangles material="red" count="2"><input semantic="VERTEX" source="#v" offset="0"/><p>0 1 2 0 2 3</p></triangles>
                  <triangles material="blue" count="2"><input semantic="VERTEX" source="#v" offset="0"/><p>4 5 6 4 6 7</p></triangles>
                </mesh></geometry>
                <geometry id="quad" name="quad"><mesh>
                  <source id="q"><float_array id="qa" count="12">0 0 0 1 0 0 1 1 0 0 1 0</float_array>
                    <technique_common><accessor source="#qa" count="4" stride="3"><param name="X" type="float"/><param name="Y" type="float"/><param name="Z" type="float"/></accessor></technique_common></source>
                  <vertices id="qv"><input semantic="POSITION" source="#q"/></vertices>
                  <triangles material="red" count="2"><input semantic="VERTEX" source="#qv" offset="0"/><p>0 1 2 0 2 3</p></triangles>
                </mesh></geometry>
              </library_geometries>
              <library_animations>
                <animation id="slide" name="slide">
                  <source id="t"><float_array id="ta" count="2">0 1</float_array>
                    <technique_common><accessor source="#ta" count="2" stride="1"><param name="TIME" type="float"/></accessor></technique_common></source>
                  <source id="o"><float_array id="oa" count="32">{M(0, 1, 0)} {M(2, 1, 0)}</float_array>
                    <technique_common><accessor source="#oa" count="2" stride="16"><param name="TRANSFORM" type="float4x4"/></accessor></technique_common></source>
                  <source id="i"><Name_array id="ia" count="2">LINEAR LINEAR</Name_array>
                    <technique_common><accessor source="#ia" count="2" stride="1"><param name="INTERPOLATION" type="name"/></accessor></technique_common></source>
                  <sampler id="s"><input semantic="INPUT" source="#t"/><input semantic="OUTPUT" source="#o"/><input semantic="INTERPOLATION" source="#i"/></sampler>
                  <channel source="#s" target="Arm/transform"/>
                </animation>
              </library_animations>
              <library_visual_scenes>
                <visual_scene id="Scene" name="Scene">
                  <node id="Body" name="Body" sid="Body" type="NODE">
                    <matrix sid="transform">{M(1, 2, 3)}</matrix>
                    <instance_geometry url="#quads"><bind_material><technique_common>
                      <instance_material symbol="red" target="#red"/><instance_material symbol="blue" target="#blue"/>
                    </technique_common></bind_material></instance_geometry>
                    <node id="Arm" name="Arm" sid="Arm" type="NODE">
                      <matrix sid="transform">{M(0, 1, 0)}</matrix>
                      <instance_geometry url="#quad"><bind_material><technique_common>
                        <instance_material symbol="red" target="#red"/>
                      </technique_common></bind_material></instance_geometry>
                    </node>
                  </node>
                </visual_scene>
              </library_visual_scenes>
              <scene><instance_visual_scene url="#Scene"/></scene>
            </COLLADA>
            """;
    }

    /// <summary>An OBJ quad whose material reads a side texture; a second material points out of the folder.</summary>
    public static (string obj, string mtl) ObjWithSideTexture(string mtlName) => (
        $"mtllib {mtlName}\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nusemtl wood\nf 1/1 2/2 3/3\nusemtl stolen\nf 1/1 3/3 4/4\n",
        "newmtl wood\nKd 1 1 1\nmap_Kd tex/wood.png\nnewmtl stolen\nKd 0.5 0.5 0.5\nmap_Kd ../outside.png\n");

    /// <summary>A 3 × 2 PNG.</summary>
    public static byte[] Png()
    {
        // Six pixels of four bytes each, matching 3 × 2; a new size needs a new count here.
        var pixels = Enumerable.Repeat(new byte[] { 200, 120, 40, 255 }, 6).SelectMany(p => p).ToArray();
        // Width and height differ, so a reader that swaps them is caught by the size check in the
        // texture test.
        return TestPictures.Png(pixels, 3, 2);
    }
}

/// <summary>The tests that look at the importer programs kept for the test process run one after another.</summary>
[CollectionDefinition("model importer")]
public sealed class ModelImporterCollection;
