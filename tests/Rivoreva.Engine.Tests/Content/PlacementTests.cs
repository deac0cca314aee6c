/*
 * Checks that one entry with "grid" or "at" gives the same objects as entries written out by hand,
 * and that faulty placements are refused. For the first, two scenes are built and turned into text
 * by Dump, then compared as strings. The faults go through CheckScene or CheckTemplate, and each
 * must give exactly one problem.
 */
using System.Globalization;
using System.Text;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

public class PlacementTests
{
    /// <summary>Every object of the trees: path, layer, tag, transform and components with their fields.</summary>
    internal static string Dump(IEnumerable<GameObject> roots)
    {
        var sb = new StringBuilder();
        // Goes depth first, parents before children and siblings in order, so two trees with the
        // same objects in another order give different texts.
        void Walk(GameObject go, string parent)
        {
            string path = parent + "/" + go.Name;
            var t = go.Transform;
            sb.Append(CultureInfo.InvariantCulture, $"{path} {go.Tag} {go.Layer} {go.ActiveSelf} {t.LocalPosition} {t.LocalEulerAngles} {t.LocalScale}");
            foreach (var c in go.Components)
            {
                // The transform's values are already in the line above, so it isn't listed again
                // as a component.
                if (c is Transform) continue;
                sb.Append(' ').Append(c.GetType().Name);
                // References are written by the name of what they point to, since the two scenes
                // hold different instances that should count as equal.
                foreach (var f in SerializedFields.Of(c.GetType())) sb.Append(' ').Append(f.Name).Append('=').Append(f.GetValue(c) is EngineObject o ? o.Name : f.GetValue(c));
            }
            sb.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, path);
        }
        foreach (var r in roots) Walk(r, "");
        return sb.ToString();
    }

    /// <summary>
    /// Writes one entry indented to stand under Floor's "children:". The extra text goes between
    /// name and position, so it must bring its own indentation and line end.
    /// </summary>
    private static string Tile(string name, string position, string extra = "")
        => $"      - name: {name}\n{extra}        position: {position}\n        scale: [2, 1, 2]\n        components:\n          - type: NoteHolder\n            Note: tile\n";

    /// <summary>
    /// Each row holds the short form, then the long form it must equal. In the first, x starts at
    /// -1 and z at -2, both in steps of 2: Tile1 to Tile3 take z = -2, 0, 2 at x = -1, and Tile4 to
    /// Tile6 repeat that at x = 1.
    /// </summary>
    public static TheoryData<string, string> SameObjects => new()
    {
        // A 2 x 1 x 3 grid is numbered along z first.
        {
            Tile("Tile", "[-1, 0, -2]", "        grid: {count: [2, 1, 3], step: [2, 0, 2]}\n"),
            Tile("Tile1", "[-1, 0, -2]") + Tile("Tile2", "[-1, 0, 0]") + Tile("Tile3", "[-1, 0, 2]")
                + Tile("Tile4", "[1, 0, -2]") + Tile("Tile5", "[1, 0, 0]") + Tile("Tile6", "[1, 0, 2]")
        },
        // A list of places is added to the entry's position.
        {
            Tile("Tile", "[0, 1, 0]", "        at: [[0, 0, 0], [5, 0, 1.5]]\n"),
            Tile("Tile1", "[0, 1, 0]") + Tile("Tile2", "[5, 1, 1.5]")
        },
        // Templates are placed the same way, numbered after the template.
        {
            "      - template: Crate\n        grid: {count: [1, 2, 1], step: [0, 1, 0]}\n",
            "      - template: Crate\n        name: Crate1\n      - template: Crate\n        name: Crate2\n        position: [0, 1, 0]\n"
        },
    };

    [Theory]
    [MemberData(nameof(SameObjects))]
    public void A_placement_expands_to_the_objects_written_out_by_hand(string placed, string written)
    {
        using var c = new ContentFixture();
        c.Template("Crate", "components:\n  - type: NoteHolder\n    Note: crate\n");
        c.Scene("placed", "objects:\n  - name: Floor\n    children:\n" + placed);
        c.Scene("written", "objects:\n  - name: Floor\n    children:\n" + written);
        Assert.Equal(Dump(c.Roots("written")), Dump(c.Roots("placed")));
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        { "  - name: T\n    grid: {count: [2, 0, 1], step: [1, 0, 0]}\n", 3, "/T: grid.count[1]: expected a whole number from 1, got 0" },
        { "  - name: T\n    grid: {count: [2, 2], step: [1, 0, 0]}\n", 3, "/T: grid.count: expected [x, y, z]" },
        { "  - name: T\n    grid: {count: [1000, 1000, 1000], step: [1, 1, 1]}\n", 3, "/T: grid.count: more than 20000 copies" },
        { "  - name: T\n    grid: {count: [2, 1, 1]}\n", 3, "/T: grid: needs count: [x, y, z]" },
        { "  - name: T\n    at: [[0, 0, 0], [1, x, 0]]\n", 3, "/T: at[1][1]: expected a number, got 'x'" },
        { "  - name: T\n    at: [[0, 0, 0]]\n    grid: {count: [1, 1, 1], step: [0, 0, 0]}\n", 3, "/T: give either 'grid' or 'at', not both" },
        { "  - name: T\n    at: [[0, 0, 0], [1, 0, 0]]\n    layer: Nowhere\n", 4, "/T1: layer: unknown layer 'Nowhere'" },
    };

    [Fact]
    public void A_template_file_is_one_object_not_a_grid()
    {
        using var c = new ContentFixture();
        // The file gives no name, so the object is called Row after the file, as the path in the
        // message shows.
        c.Template("Row", "grid: {count: [2, 1, 1], step: [1, 0, 0]}\n");
        var p = Assert.Single(c.Library().CheckTemplate("Row"));
        Assert.Equal("content/templates/Row.yaml:1: /Row: grid: a template file is one object; place it many times where it is used", p.ToString());
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_placement_is_one_problem_at_its_line(string entry, int line, string message)
    {
        using var c = new ContentFixture();
        c.Scene("s", "objects:\n" + entry);
        // One problem is expected even for the grid of 1000 x 1000 x 1000, so the limit has to act
        // on the count and not once per copy.
        var p = Assert.Single(c.Library().CheckScene("s"));
        Assert.Equal(line, p.Line);
        Assert.StartsWith(message, p.Message, StringComparison.Ordinal);
    }
}
