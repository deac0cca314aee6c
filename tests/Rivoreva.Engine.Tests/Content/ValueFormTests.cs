/*
 * Checks how YAML values become field values on components and settings on objects. Tests write a
 * small scene with a FormHolder or plain objects, read the built roots back from the fixture
 * without loading them into a world, and compare the fields. Forms lists single values by field
 * name for one theory; the other tests cover records, defaults, assets found by name, and object
 * settings such as tag, layer and pose.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

public class ValueFormTests
{
    /// <summary>
    /// A row holds a FormHolder field name, the YAML text and the expected value. A mask takes
    /// layer names or a plain number used as raw bits: 5 is binary 101, so layers 0 and 2, and -1
    /// sets all 32 bits. The colour '#FF000080' ends in hex 80, which is 128, so its alpha is
    /// 128/255, about 0.5. An empty value gives null for Maybe but an empty string or array for
    /// Label and Names.
    /// </summary>
    public static TheoryData<string, string, object?> Forms => new()
    {
        { "On", "true", true },
        { "On", "False", false },
        { "Count", "-42", -42 },
        { "Big", "9000000000", 9000000000L },
        { "Small", "255", (byte)255 },
        { "Speed", "1.5", 1.5f },
        { "Speed", "3", 3f },
        { "Ratio", "-2e3", -2000.0 },
        { "Label", "'hi: there'", "hi: there" },
        { "Label", "~", "" },
        { "Label", "'null'", "null" },
        { "Key", "F", 'F' },
        { "Mode", "Guard", Patrol.Guard },
        { "Sense", "[Sight, Smell]", Senses.Sight | Senses.Smell },
        { "Sense", "Hearing", Senses.Hearing },
        { "Sense", "[]", Senses.None },
        { "Offset", "[1, -2]", new Vector2(1, -2) },
        { "Pos", "[1, 2.5, 3]", new Vector3(1, 2.5f, 3) },
        { "Plane", "[0, 1, 0, -4]", new Vector4(0, 1, 0, -4) },
        { "Turn", "[0, 90, 0]", MathX.Euler(0, 90, 0) },
        { "Tint", "[1, 0, 0]", Color.Red },
        { "Tint", "[0, 0, 1, 0.5]", new Color(0, 0, 1, 0.5f) },
        { "Tint", "'#FF000080'", new Color(1, 0, 0, 128 / 255f) },
        { "Tint", "\"#00ff00\"", Color.Green },
        { "Mask", "[Player, Enemy]", new LayerMask((1 << TestLayers.Player) | (1 << TestLayers.Enemy)) },
        { "Mask", "Project", new LayerMask(1 << TestLayers.Project) },
        { "Mask", "5", new LayerMask(5) },
        { "Mask", "-1", new LayerMask(-1) },
        { "Area", "[10, 20, 300, 40]", new Rect(10, 20, 300, 40) },
        { "Maybe", "~", null },
        { "Maybe", "3", 3 },
        { "Names", "[a, 'b c']", new[] { "a", "b c" } },
        { "Names", "~", Array.Empty<string>() },
        { "Numbers", "[3, 1, 2]", new List<int> { 3, 1, 2 } },
        { "secret", "9", 9 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Value_forms_bind_to_the_field_type(string field, string yaml, object? expected)
    {
        using var c = new ContentFixture();
        c.Scene("s", $"objects:\n  - name: A\n    components:\n      - type: FormHolder\n        {field}: {yaml}\n");
        var holder = c.Roots("s")[0].GetComponent<FormHolder>()!;
        // Non-public instance fields are looked up too. A row with a misspelt field name fails
        // here, as GetField returns null.
        var actual = typeof(FormHolder).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(holder);
        // Rotations go through floating-point trigonometry, so they are compared by dot product,
        // which is 1 for equal unit quaternions, and not by exact equality.
        if (expected is Quaternion q)
            Assert.True(Quaternion.Dot(q, (Quaternion)actual!) > 0.99999f, $"{actual} != {q}");
        else
            Assert.Equal(expected, actual);
    }

    [Fact]
    public void Records_are_filled_in_place_and_lists_of_records_are_made_fresh()
    {
        using var c = new ContentFixture();
        // Stats and Spread leave some fields out, the second wave is empty, and Flag names object
        // B, which comes later in the file.
        c.Scene("s", """
            objects:
              - name: A
                components:
                  - type: FormHolder
                    Stats: { Health: 5, Tags: [x, y], Flag: B }
                    Spread: { Max: 2 }
                    Waves:
                      - { Armor: 1 }
                      - {}
              - name: B
            """);
        var roots = c.Roots("s");
        var h = roots[0].GetComponent<FormHolder>()!;
        Assert.Equal(5, h.Stats.Health);
        Assert.Equal(0.5f, h.Stats.Armor); // left out: keeps the default
        Assert.Equal(new[] { "x", "y" }, h.Stats.Tags);
        Assert.Same(roots[1], h.Stats.Flag);
        // Max is the one value given, so Min stays at its default and is not cleared or copied
        // from Max.
        Assert.Equal(0f, h.Spread.Min);
        Assert.Equal(2f, h.Spread.Max);
        Assert.Equal(2, h.Waves.Count);
        Assert.Equal(1f, h.Waves[0].Armor);
        // An empty entry still makes a new record with its own defaults, and not a null or a copy
        // of the wave before it.
        Assert.Equal(100, h.Waves[1].Health);
        Assert.NotSame(h.Waves[0], h.Waves[1]);
    }

    [Fact]
    public void Fields_left_out_keep_the_defaults_of_a_fresh_component()
    {
        using var c = new ContentFixture();
        c.Scene("s", "objects:\n  - name: A\n    components:\n      - type: FormHolder\n");
        var h = c.Roots("s")[0].GetComponent<FormHolder>()!;
        Assert.Equal(7, h.Count);
        Assert.Equal("default", h.Label);
        // A rotation left unset must be the identity. The default value of the Quaternion struct
        // is all zeros, which is no rotation at all.
        Assert.Equal(Quaternion.Identity, h.Turn);
    }

    [Fact]
    public void Assets_are_found_by_name()
    {
        var mesh = new TestMesh();
        // Registered before the scene is built, since the name has to be known when the field is
        // bound.
        Assets.Register("content-test-cube", mesh);
        using var c = new ContentFixture();
        // Two components of one type on a plain object stay separate and in file order, unlike an
        // entry that overrides a template's component.
        c.Scene("s", "objects:\n  - name: A\n    components:\n      - type: FormHolder\n        Mesh: content-test-cube\n      - type: FormHolder\n        Mesh: ~\n");
        var holders = c.Roots("s")[0].GetComponents<FormHolder>();
        Assert.Same(mesh, holders[0].Mesh);
        Assert.Null(holders[1].Mesh);
    }

    [Fact]
    public void Object_settings_reach_the_asset_objects()
    {
        using var c = new ContentFixture();
        c.Scene("s", """
            # a comment
            objects:
              - name: Wall
                tag: floor
                layer: Project
                active: false
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: [2, 2, 2]
                components:
                  - type: FormHolder
                    enabled: false
                children:
                  - name: Brick
                    layer: 13
            """);
        // Roots gives asset objects, so the settings are read as built, with no world running
        // them.
        var wall = c.Roots("s")[0];
        Assert.True(wall.IsAsset);
        Assert.Equal("floor", wall.Tag);
        Assert.Equal(TestLayers.Project, wall.Layer);
        Assert.False(wall.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), wall.Transform.LocalPosition);
        // Compared to three decimals, because the angle is turned into a quaternion and back.
        Assert.Equal(90f, wall.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), wall.Transform.LocalScale);
        Assert.False(wall.GetComponent<FormHolder>()!.Enabled);
        var brick = wall.Transform.GetChild(0).GameObject;
        Assert.Equal("Brick", brick.Name);
        // The wall gives its layer by name and the brick by number; 13 is the layer called Item.
        Assert.Equal(TestLayers.Item, brick.Layer);
    }
}
