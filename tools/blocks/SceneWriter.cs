/*
 * Builds a level's JSON text from a parsed blueprint by appending it piece by piece. Write nests
 * the model object, its children (the centre point, then one object per group) and, under each
 * group, one object per brick cell. The helpers at the end quote strings and format numbers
 * independently of the machine's culture. ContentBuild.Stale compares this text with the written
 * file, so changing even the spacing here makes written levels stale.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Korvane.Blocks.Tool;

/// <summary>Writes a blueprint as a level's scene document: the model root, its centre, one object per group and per part.</summary>
public static class SceneWriter
{
    public static string Write(Blueprint bp)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"objects\": [\n    {\n");
        sb.Append($"      \"id\": \"model\", \"name\": {Str(bp.Name)},\n");
        sb.Append($"      \"components\": [{{ \"type\": \"BlockScene\", \"Center\": \"center\", \"Distance\": {Num(bp.Distance)} }}],\n");
        sb.Append("      \"children\": [\n");
        // The centre is the first child, so each group after it can open with a comma.
        sb.Append($"        {{ \"id\": \"center\", \"name\": \"Center\", \"position\": {Vec(bp.Center)} }}");
        for (int gi = 0; gi < bp.Groups.Count; gi++)
        {
            var g = bp.Groups[gi];
            var needs = string.Join(", ", g.Needs.Select(n => Str(GroupId(bp, n))));
            sb.Append(",\n        {\n");
            sb.Append($"          \"id\": {Str(GroupId(bp, g.Name))}, \"name\": {Str(g.Name)},\n");
            sb.Append($"          \"components\": [{{ \"type\": \"BlockGroup\", \"RequiredGroups\": [{needs}] }}],\n");
            sb.Append("          \"children\": [\n");
            int count = 0;
            int waves = g.Layers.Count;
            for (int li = 0; li < waves; li++)
            {
                var layer = g.Layers[li];
                // Layers come bottom first and the first gets the highest order: three waves get
                // 2, 1, 0.
                int order = waves - 1 - li;
                for (int row = 0; row < layer.Rows.Count; row++)
                {
                    var line = layer.Rows[row];
                    for (int col = 0; col < line.Length; col++)
                    {
                        char c = line[col];
                        if (c == '.' || c == ' ') continue;
                        var kind = bp.Bricks[c];
                        float h = Bricks.HeightOf(kind.Mesh);
                        // The grid is centred on the origin and row 0 is the back: in a 10 by 8
                        // grid, column 0 of row 0 lies at x -4.5, z 3.5. Half the height is added
                        // so that the brick's bottom sits at the layer's Y.
                        var pos = new Vector3(col - (bp.Width - 1) / 2f, layer.Y + h / 2, (bp.Depth - 1) / 2f - row);
                        // The count runs through the whole group, so commas stay right across
                        // layers and names number from 1.
                        if (count++ > 0) sb.Append(",\n");
                        sb.Append("            { ");
                        sb.Append($"\"name\": {Str($"{kind.Mesh} {count}")}, \"position\": {Vec(pos)}");
                        if (kind.Turn != 0) sb.Append($", \"rotation\": [0, {Num(kind.Turn)}, 0]");
                        if (kind.ScaleX != 1) sb.Append($", \"scale\": [{Num(kind.ScaleX)}, 1, 1]");
                        var size = Bricks.BodySize(kind.Mesh);
                        sb.Append(", \"components\": [");
                        sb.Append("{ \"type\": \"Rigidbody\", \"IsKinematic\": true, \"UseGravity\": false }, ");
                        sb.Append($"{{ \"type\": \"BoxCollider\", \"Size\": {Vec(size)} }}, ");
                        sb.Append($"{{ \"type\": \"MeshRenderer\", \"Mesh\": {Str(kind.Mesh)}, \"Materials\": [{string.Join(", ", kind.Materials.Select(Str))}] }}, ");
                        sb.Append($"{{ \"type\": \"BlockPart\", \"Order\": {order} }}");
                        sb.Append("] }");
                    }
                }
            }
            sb.Append("\n          ]\n        }");
        }
        sb.Append("\n      ]\n    }\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The prefix keeps a group named "center" or "model" apart from those fixed ids.
    /// </summary>
    private static string GroupId(Blueprint bp, string name) => "group_" + name;

    private static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Rounding as a double drops float noise, so 0.1f is written as 0.1.
    /// </summary>
    private static string Num(float v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);

    private static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";
}
