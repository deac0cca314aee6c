/*
 * Tests that a Transform write marks its subtree as changed only if the value really changes. The
 * test builds root, body and hand, writes to body through Rewrite, and watches Version on hand,
 * which sees changes made further up.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Core;

public class TransformWriteTests
{
    public static TheoryData<string> Writes => new() { "local position", "local rotation", "local scale", "position", "rotation", "pose" };

    /// <summary>
    /// With change false the current value is read and written back. A name without a case writes
    /// nothing, and the test's second assertion then fails, so Writes and the cases must agree.
    /// </summary>
    private static void Rewrite(Transform t, string what, bool change)
    {
        var bump = change ? 0.25f : 0f;
        switch (what)
        {
            case "local position": t.LocalPosition += new Vector3(bump, 0, 0); break;
            case "local rotation": t.LocalRotation = change ? MathX.Euler(new Vector3(0, 10, 0)) * t.LocalRotation : t.LocalRotation; break;
            case "local scale": t.LocalScale += new Vector3(bump); break;
            case "position": t.Position += new Vector3(0, bump, 0); break;
            case "rotation": t.Rotation = change ? MathX.Euler(new Vector3(5, 0, 0)) * t.Rotation : t.Rotation; break;
            case "pose": t.SetPositionAndRotation(t.Position + new Vector3(bump, 0, 0), t.Rotation); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_the_same_value_again_leaves_the_subtree_clean_a_change_does_not(string what)
    {
        World.CreateNew();
        var root = new GameObject("root").Transform;
        // The turned and scaled root makes body's world values differ from its local ones, so
        // writing back a world position has to survive the conversion without counting as a
        // change.
        root.Position = new Vector3(1, 2, 3);
        root.Rotation = MathX.Euler(new Vector3(0, 33, 7));
        root.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var body = new GameObject("body").Transform;
        body.SetParent(root);
        body.LocalPosition = new Vector3(0.3f, 0.7f, -0.1f);
        body.LocalRotation = MathX.Euler(new Vector3(12, -40, 3));
        var hand = new GameObject("hand").Transform;
        hand.SetParent(body);
        int before = hand.Version;

        Rewrite(body, what, change: false);
        Assert.Equal(before, hand.Version);

        Rewrite(body, what, change: true);
        Assert.NotEqual(before, hand.Version);
    }
}
