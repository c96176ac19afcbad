using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.SceneGraph;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(90, 1, 0)]
    [InlineData(180, 0, -1)]
    [InlineData(270, -1, 0)]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x(float yaw, float x, float z)
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("car").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, 0, z), t.Forward);
        Assert.Equal(yaw, t.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void World_values_follow_the_parent_and_reparenting_can_keep_the_world_pose()
    {
        using var scene = TestScene.Create();
        var parent = scene.CreateObject("parent").Transform;
        var child = scene.CreateObject("child", parent.Owner).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), child.Forward);

        // World angles read once follow a later turn of the parent and of the child itself.
        Assert.Equal(90, child.EulerAngles.Y, 0.01f);
        parent.EulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(45, child.EulerAngles.Y, 0.01f);
        child.LocalEulerAngles = new Vector3(0, 30, 0);
        Assert.Equal(75, child.EulerAngles.Y, 0.01f);
        child.LocalEulerAngles = Vector3.Zero;
        parent.EulerAngles = new Vector3(0, 90, 0);

        child.Owner.SetParent(null, worldPositionStays: true);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.Owner.SetParent(parent.Owner, worldPositionStays: false);
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Near(new Vector3(4, 0, 0), parent.InverseTransformPoint(new Vector3(10, 0, -8)));
    }

    // The world matrix is built without the three-matrix product and a position can be read without the
    // matrix; both must give the product's values bit for bit, signs of zero included, or a follower would
    // see a different world depending on who read the transform first.
    [Fact]
    public void World_matrix_and_position_are_bit_for_bit_the_matrix_product()
    {
        using var scene = TestScene.Create();
        var random = new Random(5);
        float Pick() => random.Next(6) switch
        {
            0 => 0f,
            1 => -0f,
            2 => 1f,
            _ => (float)((random.NextDouble() * 20) - 10),
        };

        // A scale of zero (an object shrunk away) turns the rotation's negative entries into -0.
        float Scale() => random.Next(4) == 0 ? 0f : Pick() + 2;

        var root = scene.CreateObject("root").Transform;
        var child = scene.CreateObject("child", root.Owner).Transform;
        var leaf = scene.CreateObject("leaf", child.Owner).Transform;
        for (var i = 0; i < 400; i++)
        {
            foreach (var t in new[] { root, child, leaf })
            {
                t.LocalPosition = new Vector3(Pick(), Pick(), Pick());
                t.LocalRotation = Quaternion.Normalize(new Quaternion(Pick(), Pick(), Pick(), Pick() + 0.5f));
                t.LocalScale = new Vector3(Scale(), Scale(), Scale());
            }

            // Every fourth pose puts the root at the origin, as a container is.
            if (i % 4 == 0)
            {
                (root.LocalPosition, root.LocalRotation, root.LocalScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
            }

            // Positions first (worked out alone, the matrices still out of date), then the matrices.
            var positions = new[] { leaf.Position, child.Position, root.Position };
            var rotations = new[] { leaf.Rotation, child.Rotation, root.Rotation };
            var scales = new[] { leaf.LossyScale, child.LossyScale, root.LossyScale };
            var expectedRoot = Product(root);
            var expectedChild = Product(child) * expectedRoot;
            var expectedLeaf = Product(leaf) * expectedChild;
            Bits(expectedLeaf.Translation, positions[0]);
            Bits(expectedChild.Translation, positions[1]);
            Bits(expectedRoot.Translation, positions[2]);
            Bits(expectedRoot, root.LocalToWorld);
            Bits(expectedChild, child.LocalToWorld);
            Bits(expectedLeaf, leaf.LocalToWorld);
            // Rotations and scales read alone before, and kept by the matrices' update after.
            Assert.Equal(Quaternion.Normalize(child.Rotation * leaf.LocalRotation), leaf.Rotation);
            Assert.Equal(Quaternion.Normalize(root.Rotation * child.LocalRotation), child.Rotation);
            Bits(new Vector4(leaf.Rotation.X, leaf.Rotation.Y, leaf.Rotation.Z, leaf.Rotation.W), new Vector4(rotations[0].X, rotations[0].Y, rotations[0].Z, rotations[0].W));
            Bits(new Vector4(child.Rotation.X, child.Rotation.Y, child.Rotation.Z, child.Rotation.W), new Vector4(rotations[1].X, rotations[1].Y, rotations[1].Z, rotations[1].W));
            Bits(new Vector4(root.Rotation.X, root.Rotation.Y, root.Rotation.Z, root.Rotation.W), new Vector4(rotations[2].X, rotations[2].Y, rotations[2].Z, rotations[2].W));
            Bits(leaf.LossyScale, scales[0]);
            Bits(child.LossyScale, scales[1]);
            Bits(root.LossyScale, scales[2]);

            // A world position set under the root lands where the root's inverse puts it.
            var world = new Vector3(Pick(), Pick(), Pick());
            child.Position = world;
            Matrix4x4.Invert(expectedRoot, out var inverse);
            Bits(Vector3.Transform(world, inverse), child.LocalPosition);

            // Only the root moves, after every level was read: the levels below keep their local
            // matrices, and their rotations and scales, kept from the read before, follow the root.
            // (The child is put back at a finite place first: under a root scaled to nothing it has none.)
            child.LocalPosition = new Vector3(Pick(), Pick(), Pick());
            _ = (leaf.LocalToWorld, leaf.Rotation, leaf.LossyScale, child.Rotation, child.LossyScale);
            root.LocalPosition = new Vector3(Pick(), Pick(), Pick());
            root.LocalRotation = Quaternion.Normalize(new Quaternion(Pick(), Pick(), Pick(), Pick() + 0.5f));
            root.LocalScale = new Vector3(Scale(), Scale(), Scale());
            expectedRoot = Product(root);
            expectedChild = Product(child) * expectedRoot;
            Bits(Product(leaf) * expectedChild, leaf.LocalToWorld);
            Bits(expectedChild, child.LocalToWorld);
            var childRotation = Quaternion.Normalize(root.LocalRotation * child.LocalRotation);
            var leafRotation = Quaternion.Normalize(childRotation * leaf.LocalRotation);
            Bits(new Vector4(leafRotation.X, leafRotation.Y, leafRotation.Z, leafRotation.W), new Vector4(leaf.Rotation.X, leaf.Rotation.Y, leaf.Rotation.Z, leaf.Rotation.W));
            Bits(root.LocalScale * child.LocalScale * leaf.LocalScale, leaf.LossyScale);
        }

        static Matrix4x4 Product(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    // A position read alone is kept until something moves: each row moves one level after the leaf's
    // position was read (and the matrices above it brought up to date), then reads it again. The leaf's
    // own turn or scale leaves its position; a turn or scale above moves it.
    [Theory]
    [InlineData("root")]
    [InlineData("child")]
    [InlineData("leaf")]
    [InlineData("child twice")]
    [InlineData("reparent")]
    [InlineData("turn leaf")]
    [InlineData("scale leaf")]
    [InlineData("turn child")]
    [InlineData("scale child")]
    public void A_position_read_alone_follows_a_move_at_any_level(string move)
    {
        using var scene = TestScene.Create();
        var root = scene.CreateObject("root").Transform;
        var child = scene.CreateObject("child", root.Owner).Transform;
        var leaf = scene.CreateObject("leaf", child.Owner).Transform;
        var other = scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0, 50, 0);
        child.LocalPosition = new Vector3(0, 0, 2);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(2, 0, -1), leaf.Position);

        switch (move)
        {
            case "root":
                root.LocalPosition = new Vector3(10, 0, 0);
                break;
            case "child":
                child.LocalPosition = new Vector3(0, 3, 2);
                break;
            case "leaf":
                leaf.LocalPosition = new Vector3(0, 0, 0);
                break;
            case "child twice":
                child.LocalPosition = new Vector3(0, 1, 2);
                Near(new Vector3(2, 1, -1), leaf.Position);
                child.LocalPosition = new Vector3(0, 3, 2);
                break;
            case "turn leaf":
                leaf.LocalEulerAngles = new Vector3(10, 30, 0);
                break;
            case "scale leaf":
                leaf.LocalScale = new Vector3(3);
                break;
            case "turn child":
                child.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "scale child":
                child.LocalScale = new Vector3(2);
                break;
            default:
                leaf.Owner.SetParent(other.Owner, worldPositionStays: false);
                break;
        }

        // Read before the matrix is brought up to date, so that a kept position is the one compared.
        var position = leaf.Position;
        Bits(leaf.LocalToWorld.Translation, position);
        var expected = move switch
        {
            "root" => new Vector3(12, 0, -1),
            "child" => new Vector3(2, 3, -1),
            "leaf" => new Vector3(2, 0, 0),
            "child twice" => new Vector3(2, 3, -1),
            "turn leaf" or "scale leaf" => new Vector3(2, 0, -1),
            "turn child" => new Vector3(1, 0, 0),
            "scale child" => new Vector3(2, 0, -2),
            _ => new Vector3(1, 50, 0),
        };
        Near(expected, leaf.Position);
    }

    // Under a container at the origin a position skips the matrix product; the values where the product
    // is not the value itself (an infinity times a zero entry is NaN, a -0 becomes +0) must still come out
    // as the product gives them.
    [Theory]
    [InlineData(float.PositiveInfinity, 1f, 2f)]
    [InlineData(1f, float.NaN, 2f)]
    [InlineData(-0f, float.NegativeInfinity, -0f)]
    [InlineData(-0f, -0f, -0f)]
    [InlineData(float.Epsilon, -float.MaxValue, 3.5f)]
    public void A_position_under_a_container_is_the_product_bit_for_bit(float x, float y, float z)
    {
        using var scene = TestScene.Create();
        var container = scene.CreateObject("container").Transform;
        var child = scene.CreateObject("child", container.Owner).Transform;
        var value = new Vector3(x, y, z);
        Matrix4x4.Invert(Matrix4x4.Identity, out var inverse);

        child.Position = value;
        Bits(Vector3.Transform(value, inverse), child.LocalPosition);
        child.LocalPosition = value;
        Bits(Vector3.Transform(value + Vector3.Zero, Matrix4x4.Identity), child.Position);
    }

    // A world rotation and scale read once follow every later change. Each row makes its changes in order
    // after every level was read, then checks the leaf against the products worked out afresh: a turn or a
    // scale change must reach a leaf that an earlier move already marked out of date. A "read" reads the
    // leaf's rotation and scale while its matrix is out of date, which keeps them past later moves.
    [Theory]
    [InlineData("move root", "turn root")]
    [InlineData("move child", "turn root")]
    [InlineData("move leaf", "scale root")]
    [InlineData("move root", "scale child")]
    [InlineData("turn root", "move root", "turn child")]
    [InlineData("scale root", "turn root", "scale root")]
    [InlineData("move child", "reparent child")]
    [InlineData("turn leaf", "move root")]
    [InlineData("move root", "read leaf", "turn root")]
    [InlineData("move leaf", "read leaf", "scale root")]
    [InlineData("move root", "read leaf", "move child", "read leaf", "scale child")]
    [InlineData("turn root", "read leaf", "reparent child")]
    [InlineData("move child", "read leaf", "turn child", "read leaf", "move root")]
    public void A_kept_rotation_and_scale_follow_every_later_change(params string[] changes)
    {
        using var scene = TestScene.Create();
        var other = scene.CreateObject("other").Transform;
        other.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0.3f, 0);
        other.LocalScale = new Vector3(3, 2, 1);
        var root = scene.CreateObject("root").Transform;
        var child = scene.CreateObject("child", root.Owner).Transform;
        var leaf = scene.CreateObject("leaf", child.Owner).Transform;
        child.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0.2f);
        leaf.LocalScale = new Vector3(0.5f);
        _ = (leaf.Rotation, leaf.LossyScale, child.Rotation, child.LossyScale, leaf.LocalToWorld);

        var turn = 0.3f;
        foreach (var change in changes)
        {
            var (verb, name) = (change.Split(' ')[0], change.Split(' ')[1]);
            var target = name switch { "root" => root, "child" => child, _ => leaf };
            turn += 0.5f;
            switch (verb)
            {
                case "move":
                    target.LocalPosition += new Vector3(1, 2, 3);
                    break;
                case "turn":
                    target.LocalRotation = Quaternion.CreateFromYawPitchRoll(turn, turn / 3, 0);
                    break;
                case "scale":
                    target.LocalScale *= 1.5f;
                    break;
                case "read":
                    _ = (target.Rotation, target.LossyScale);
                    break;
                default:
                    child.Owner.SetParent(other.Owner, worldPositionStays: false);
                    break;
            }
        }

        var above = child.Owner.Parent!.Transform;
        var rotation = Quaternion.Normalize(Quaternion.Normalize(above.LocalRotation * child.LocalRotation) * leaf.LocalRotation);
        Assert.Equal(rotation, leaf.Rotation);
        Assert.Equal(above.LocalScale * child.LocalScale * leaf.LocalScale, leaf.LossyScale);
        Near(Vector3.Transform(Vector3.Zero, leaf.LocalToWorld), leaf.Position);
    }

    private static void Bits(Vector3 expected, Vector3 actual) =>
        Assert.True(
            BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
            $"expected {expected}, got {actual}");

    private static void Bits(Vector4 expected, Vector4 actual)
    {
        Bits(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(actual.X, actual.Y, actual.Z));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.W), BitConverter.SingleToInt32Bits(actual.W));
    }

    private static void Bits(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.True(
                    BitConverter.SingleToInt32Bits(expected[row, column]) == BitConverter.SingleToInt32Bits(actual[row, column]),
                    $"[{row},{column}] expected {expected[row, column]}, got {actual[row, column]}");
            }
        }
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        using var scene = TestScene.Create();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }

    public static TheoryData<float> Angles =>
        [0f, -0f, 90f, -90f, 359.99997f, -1e-8f, 360f, -360f, -359.99997f, 725.5f, -1e9f, float.NaN, float.PositiveInfinity];

    [Theory]
    [MemberData(nameof(Angles))]
    public void Folding_an_angle_into_a_turn_gives_the_remainder_s_result_bit_for_bit(float degrees)
    {
        // Headings fold every physics step; a sign of zero or a last bit changed would play rounds differently.
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        var expected = d >= 360f ? 0f : d;
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(Transform.NormalizeDegrees(degrees)));
    }

    [Fact]
    public void Normalising_and_inverting_a_rotation_give_the_runtime_s_results_bit_for_bit()
    {
        // Every rotation set or composed passes through these; a last bit changed would play rounds differently.
        Quaternion[] odd =
        [
            Quaternion.Identity, new(-0f, -0f, -0f, 1), new(-0f, 0.6f, -0f, 0.8f), new(0, 0, 0, -1), default,
            new(1e-30f, 0, 0, 1e-30f), new(3e19f, 0, 0, 0), new(float.NaN, 0, 0, 1), new(float.PositiveInfinity, 0, 0, 1),
            new(1, 2, 3, 4), new(0, 0, 0, 2),
        ];
        var random = new Random(7);
        var samples = new List<Quaternion>(odd);
        for (var i = 0; i < 20000; i++)
        {
            var yaw = Quaternion.CreateFromYawPitchRoll((float)((random.NextDouble() * 40) - 20), 0, 0);
            var any = new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            samples.Add(yaw);
            samples.Add(any);
            samples.Add(Quaternion.Normalize(yaw));
            samples.Add(Quaternion.Normalize(any));
            samples.Add(Quaternion.Normalize(Quaternion.Normalize(any)) * Quaternion.Normalize(yaw));
        }

        // The samples reach both sides of the squared lengths whose square roots round to 1.
        var lengths = new HashSet<float>();
        foreach (var q in samples)
        {
            lengths.Add(q.LengthSquared());
            Bits(Quaternion.Normalize(q).AsVector4(), Transform.Normalized(q).AsVector4());
            Bits(Quaternion.Inverse(q).AsVector4(), Transform.InverseOf(q).AsVector4());
        }

        Assert.Contains(1f, lengths);
        Assert.Contains(MathF.BitIncrement(1f), lengths);
        Assert.Contains(MathF.BitDecrement(1f), lengths);
        Assert.Contains(MathF.BitIncrement(MathF.BitIncrement(1f)), lengths);
    }
}
