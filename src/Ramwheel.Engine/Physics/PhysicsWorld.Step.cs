using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ramwheel.Engine.Geometry;

namespace Ramwheel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A new contact counts when the shapes are closer than this (speculative contacts start further out).</summary>
    internal const float TouchSlop = 0.01f;

    /// <summary>A known contact stays while the gap is below this, so a resting pair does not flicker in and out.</summary>
    internal const float KeepSlop = 0.05f;

    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private int[] _treeStack = new int[64];
    private readonly Collision _collision = new();
    private readonly Dictionary<long, ContactEntry> _contacts = new(64);

    /// <summary>Number of the step the narrow phase fills the contact table in; from 2, so that a new entry's 0 is never the step before.</summary>
    private int _contactStep = 2;
    private readonly List<long> _newContacts = new(64);

    /// <summary>The overlapping trigger pairs of this step and of the one before, each in the order they were found.</summary>
    private List<TriggerPair> _triggersNow = new(64);
    private List<TriggerPair> _triggersBefore = new(64);

    /// <summary>The last step each overlapping trigger pair was found in; a pair leaves once it ends.</summary>
    private readonly Dictionary<long, int> _triggerSteps = new(64);

    /// <summary>Number of the trigger probes' step; from 2, like the contact table's.</summary>
    private int _triggerStep = 2;

    /// <summary>
    /// The shapes of the trigger colliders with a body, in the order of the collider list and of each collider's
    /// shapes: the probes read them from one array rather than pass over every collider and its shape list.
    /// Made again after the list changed, a collider's shapes were made or dropped, or its trigger setting changed.
    /// </summary>
    private readonly List<(Collider Trigger, RigidBodyShape Shape)> _triggerShapes = new(64);
    private bool _triggerShapesDirty = true;

    /// <summary>
    /// Every attached shape of the bridge's, with its collider and the tree node it was last seen in (checked
    /// before use: a shape re-filed by Jitter moves to another node). Listed again with the trigger shapes.
    /// </summary>
    private TreeShape[] _treeShapes = new TreeShape[64];
    private int _treeShapeCount;

    /// <summary>The node of each tree shape a probe's box touches, in the order the tree walk would reach them.</summary>
    private int[] _probeHits = new int[16];

    /// <summary>
    /// Up to this many shapes in the tree, a probe tests each shape's box in one pass over a flat list instead
    /// of walking the tree: a small probe's walk is a chain of dependent loads from node to node, while the
    /// pass's tests are independent. Both give the same pairs in the same order (see FindInList).
    /// </summary>
    internal int FlatProbeLimit { get; set; } = 64;

    /// <summary>One physics step: scene to bodies, the Jitter step, bodies to scene, then the pairs that began or ended.</summary>
    internal void Step(float dt)
    {
        if (World.IsDisposed || !(dt > 0))
        {
            return;
        }

        try
        {
            SyncFromScene();
            PrepareBodies(dt);

            // Single-threaded: keeps a seeded run reproducible and its allocations visible.
            World.Step(dt, multiThread: false);
            StepCount++;
            Pairs.Trim();

            WriteBackBodies();
            FindTriggerOverlaps();
            QueueContactEvents();
            QueueTriggerEvents();
        }
        catch (Exception e)
        {
            // The frame goes on; the world keeps whatever state the failed stage left.
            Storage.Log.Exception(e, "Physics step");
        }
    }

    /// <summary>Drag, pending forces and move targets, turned into velocities for this step.</summary>
    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jitterBody = body.Body!;
            if (body.HasMoveTarget)
            {
                if (body.IsKinematic)
                {
                    DriveKinematic(jitterBody, body, dt);
                }
                else
                {
                    body.HasMoveTarget = false;
                    jitterBody.Position = body.MoveTargetPosition.ToJ();
                    jitterBody.Orientation = body.MoveTargetRotation.ToJ();
                }
            }

            if (body.IsKinematic)
            {
                continue;
            }

            if (body.PendingAcceleration != Vector3.Zero)
            {
                jitterBody.Velocity += (body.PendingAcceleration * dt).ToJ();
                body.PendingAcceleration = Vector3.Zero;
            }

            if (body.Drag > 0)
            {
                jitterBody.Velocity *= 1f / (1f + (body.Drag * dt));
            }

            if (body.AngularDrag > 0)
            {
                jitterBody.AngularVelocity *= 1f / (1f + (body.AngularDrag * dt));
            }
        }
    }

    /// <summary>Velocities that carry a kinematic body to its move target within the step, so it pushes what is in its way.</summary>
    private static void DriveKinematic(Jitter2.Dynamics.RigidBody jitterBody, RigidBody body, float dt)
    {
        var position = jitterBody.Position.ToNumerics();
        var rotation = jitterBody.Orientation.ToNumerics();
        jitterBody.Velocity = ((body.MoveTargetPosition - position) / dt).ToJ();
        var delta = Quaternion.Normalize(body.MoveTargetRotation * Quaternion.Inverse(rotation));
        if (delta.W < 0)
        {
            delta = -delta;
        }

        var sinHalf = MathF.Sqrt(Math.Max(0, 1 - (delta.W * delta.W)));
        var angularVelocity = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            angularVelocity = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }

        jitterBody.AngularVelocity = angularVelocity.ToJ();
    }

    /// <summary>Writes moved bodies' poses to their transforms; kinematic bodies land exactly on their move targets.</summary>
    private void WriteBackBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jitterBody = body.Body!;
            if (body.IsKinematic)
            {
                if (!body.HasMoveTarget)
                {
                    continue;
                }

                body.HasMoveTarget = false;
                jitterBody.Velocity = JVector.Zero;
                jitterBody.AngularVelocity = JVector.Zero;
                jitterBody.Position = body.MoveTargetPosition.ToJ();
                jitterBody.Orientation = body.MoveTargetRotation.ToJ();
            }

            var position = jitterBody.Position.ToNumerics();
            var rotation = jitterBody.Orientation.ToNumerics();
            var transform = body.Transform;

            // The step runs no scene code (its filters only note contacts), so every transform is as the sync
            // before it left it: its stamp is the one the sync kept, and it reads equal (as floats) to the pose
            // the sync kept, which answers without walking up the hierarchy or working the world pose out.
            var stamp = body.SyncedStamp;
            Debug.Assert(stamp == WorldPoseStamp(body), "a transform moved between the sync and the write-back");
            if (position == body.SyncedPosition && rotation == body.SyncedRotation)
            {
                continue;
            }

            var localVersion = transform.LocalVersion;
            if (stamp == body.WrittenStamp && Bits.Same(rotation, body.WrittenRotation))
            {
                // Nothing has touched the transform since the last write-back, and the body has not turned
                // (bit for bit): setting the rotation would work out the local rotation it already holds.
                transform.Position = position;
            }
            else
            {
                transform.SetPositionAndRotation(position, rotation);
            }

            body.SyncedPosition = transform.Position;
            body.SyncedRotation = transform.Rotation;
            body.SyncedStamp = WithLocalChanges(stamp, transform.LocalVersion - localVersion);
            body.WrittenStamp = body.SyncedStamp;
            body.WrittenRotation = rotation;
        }
    }

    /// <summary>Marks the trigger shapes for listing again: colliders joined or left, got or lost their shapes, or became or stopped being triggers.</summary>
    internal void TriggersChanged() => _triggerShapesDirty = true;

    /// <summary>
    /// Called from the narrow phase for each solid pair it keeps. One look-up finds the pair's entry or makes
    /// it: the first contact of a pair in a step is the one kept, and a pair touching in the step before
    /// keeps counting out to the larger gap. Entries of pairs that did not touch are dropped after the step.
    /// </summary>
    internal void NoteContact(Collider a, Collider b, RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector pointA, in JVector pointB, in JVector normal, float penetration)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, PairKey(a, b), out var known);
        var step = _contactStep;
        if (known && entry.Step == step)
        {
            return;
        }

        var before = known && entry.Step == step - 1;
        if (penetration < -(before ? KeepSlop : TouchSlop))
        {
            return;
        }

        var relative = VelocityOf(shapeA) - VelocityOf(shapeB);
        var point = (pointA.ToNumerics() + pointB.ToNumerics()) * 0.5f;
        entry = new ContactEntry(step, before, new ContactRecord(a, b, point, normal.ToNumerics(), -penetration, relative));
    }

    private static Vector3 VelocityOf(RigidBodyShape shape) =>
        shape.RigidBody is { MotionType: not MotionType.Static } body ? body.Velocity.ToNumerics() : Vector3.Zero;

    /// <summary>
    /// Exact overlap tests of every trigger shape against the shapes in its bounding box. Done by the
    /// bridge rather than the narrow phase, so that kinematic, static and trigger-to-trigger pairs count too.
    /// A pair of two static colliders never does.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();
        _triggerStep++;
        var tree = World.DynamicTree;
        var root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }

        if (_triggerShapesDirty)
        {
            _triggerShapesDirty = false;
            _triggerShapes.Clear();
            for (var i = 0; i < _colliders.Count; i++)
            {
                var trigger = _colliders[i];
                if (!trigger.IsTrigger || trigger.Host == null)
                {
                    continue;
                }

                for (var s = 0; s < trigger.Shapes.Count; s++)
                {
                    _triggerShapes.Add((trigger, trigger.Shapes[s]));
                }
            }

            ListTreeShapes();
        }

        var nodes = tree.Nodes;
        var flat = _treeShapeCount <= FlatProbeLimit;
        if (flat)
        {
            FindTreeNodes(nodes, root);
        }

        for (var i = 0; i < _triggerShapes.Count; i++)
        {
            var (trigger, shape) = _triggerShapes[i];
            if (flat)
            {
                FindInList(nodes, root, trigger, shape);
            }
            else
            {
                ProbeTree(nodes, root, trigger, shape);
            }
        }
    }

    /// <summary>Lists the attached shapes of every collider (each shape's owner is its collider while attached).</summary>
    private void ListTreeShapes()
    {
        _treeShapeCount = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.Host == null)
            {
                continue;
            }

            for (var s = 0; s < collider.Shapes.Count; s++)
            {
                var shape = collider.Shapes[s];
                if (ColliderShapes.Owner(shape) != collider)
                {
                    continue;
                }

                if (_treeShapeCount == _treeShapes.Length)
                {
                    Array.Resize(ref _treeShapes, _treeShapes.Length * 2);
                }

                _treeShapes[_treeShapeCount++] = new TreeShape(shape, collider, shape.RigidBody, ((IDynamicTreeProxy)shape).NodePtr);
            }
        }
    }

    /// <summary>
    /// Checks that each listed shape is still in the node noted for it: a shape taken off its body and put
    /// back (new surface settings) is filed again, perhaps in another node, and a freed node holds no shape.
    /// A moved shape's node is asked for again; a shape not in the tree gets none (-1) for this step.
    /// Then notes the node's box and the shape's for the probes, which change neither.
    /// </summary>
    private void FindTreeNodes(ReadOnlySpan<DynamicTree.Node> nodes, int root)
    {
        var list = _treeShapes.AsSpan(0, _treeShapeCount);
        for (var i = 0; i < list.Length; i++)
        {
            ref var entry = ref list[i];
            var index = entry.Node;
            if ((uint)index >= (uint)nodes.Length || nodes[index].Proxy != entry.Shape)
            {
                index = ((IDynamicTreeProxy)entry.Shape).NodePtr;
                index = (uint)index < (uint)nodes.Length && nodes[index].Proxy == entry.Shape ? index : -1;
                entry.Node = index;
                if (index < 0)
                {
                    continue;
                }
            }

            Vector128<float> nodeMin, nodeMax;
            if (index == root)
            {
                // Minus and plus infinity are apart from no box, a NaN's included.
                nodeMin = Vector128.Create(float.NegativeInfinity);
                nodeMax = Vector128.Create(float.PositiveInfinity);
            }
            else
            {
                ref readonly var box = ref nodes[index].ExpandedBox;
                nodeMin = box.VectorMin;
                nodeMax = box.VectorMax;
            }

            var own = entry.Shape.WorldBoundingBox;
            entry.Mins = Vector256.Create(nodeMin, Vector128.Create(own.Min.X, own.Min.Y, own.Min.Z, 0f));
            entry.Maxes = Vector256.Create(nodeMax, Vector128.Create(own.Max.X, own.Max.Y, own.Max.Z, 0f));
        }
    }

    /// <summary>
    /// The tree walk's answer from the flat list of shapes. The walk reaches a shape exactly when the boxes
    /// of its node and of every node above touch the probe's box; a node's box holds its children's (Jitter
    /// merges them upward on every insertion and changes a leaf's box only by taking it out and inserting it
    /// again), so testing the shape's own node is enough, except at the root, which the walk does not test.
    /// The shapes that pass are then put in the walk's order, each pair found in the order the walk finds it.
    /// </summary>
    private void FindInList(ReadOnlySpan<DynamicTree.Node> nodes, int root, Collider trigger, RigidBodyShape shape)
    {
        var box = Inflated(shape.WorldBoundingBox);
        var list = _treeShapes.AsSpan(0, _treeShapeCount);
        if (_probeHits.Length < list.Length)
        {
            Array.Resize(ref _probeHits, list.Length);
        }

        var hits = Scan(list, shape.RigidBody, box, _probeHits);
        if (hits == 0)
        {
            return;
        }

        // Few shapes touch a probe: an insertion sort into the walk's order.
        var found = _probeHits.AsSpan(0, hits);
        for (var i = 1; i < found.Length; i++)
        {
            var item = found[i];
            var j = i - 1;
            for (; j >= 0 && WalkedBefore(nodes, list[item].Node, list[found[j]].Node); j--)
            {
                found[j + 1] = found[j];
            }

            found[j + 1] = item;
        }

        for (var i = 0; i < found.Length; i++)
        {
            ref readonly var entry = ref list[found[i]];
            TestTriggerPair(trigger, shape, entry.Shape, entry.Owner);
        }
    }

    /// <summary>
    /// Notes in <paramref name="hits"/> (as long as the list) the listed shapes whose tree and world boxes touch
    /// the probe's box, leaving out those on the probe's own body; returns how many. Kept apart from its
    /// caller, so that the few values of the loop stay in registers. Both boxes come from the list's copies
    /// (see FindTreeNodes); each test is the negation of the tree's and of <see cref="JBoundingBox.Disjoint"/>
    /// (apart when a maximum lies below the query's minimum or a minimum above its maximum on some axis),
    /// all three axes of both boxes in one pair of comparisons: a NaN compares false, as in the scalar tests,
    /// and the query's fourth lanes (minus and plus infinity) part nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Scan(ReadOnlySpan<TreeShape> list, Jitter2.Dynamics.RigidBody host, in JBoundingBox box, Span<int> hits)
    {
        var min128 = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, float.NegativeInfinity);
        var max128 = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, float.PositiveInfinity);
        var min = Vector256.Create(min128, min128);
        var max = Vector256.Create(max128, max128);
        var count = 0;
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var entry = ref list[i];
            if (entry.Host == host || entry.Node < 0)
            {
                continue;
            }

            var apart = Vector256.LessThan(entry.Maxes, min) | Vector256.GreaterThan(entry.Mins, max);
            if (apart.ExtractMostSignificantBits() == 0)
            {
                hits[count++] = i;
            }
        }

        return count;
    }

    /// <summary>
    /// Whether the tree walk reaches leaf <paramref name="a"/> before leaf <paramref name="b"/>: below the
    /// node where their paths part, the walk finishes the right child's side before the left's.
    /// </summary>
    private static bool WalkedBefore(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b)
    {
        var depthA = Depth(nodes, a);
        var depthB = Depth(nodes, b);
        for (; depthA > depthB; depthA--)
        {
            a = nodes[a].Parent;
        }

        for (; depthB > depthA; depthB--)
        {
            b = nodes[b].Parent;
        }

        while (nodes[a].Parent != nodes[b].Parent)
        {
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }

        return nodes[nodes[a].Parent].Right == a;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int node)
    {
        var depth = 0;
        for (var parent = nodes[node].Parent; parent != DynamicTree.NullNode; parent = nodes[parent].Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Walks the broad-phase tree for the shapes whose boxes touch the trigger shape's, testing each one
    /// as it is reached. The walk visits the shapes in the order the tree's own box query reports them
    /// (left child pushed before right, last pushed first), so pairs and their events keep their order;
    /// it skips the query's shared stack and the list of candidates in between.
    /// </summary>
    private void ProbeTree(ReadOnlySpan<DynamicTree.Node> nodes, int root, Collider trigger, RigidBodyShape shape)
    {
        var box = Inflated(shape.WorldBoundingBox);
        var host = shape.RigidBody;
        var stack = _treeStack;
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                // A shape on the trigger's own body never pairs with it: a car's probe meets its own shapes
                // in every walk, and they are passed over before their boxes are read. A shape the bridge
                // does not own pairs with nothing.
                if (ColliderShapes.TryOwner(proxy, out var other, out var owner) && other.RigidBody != host
                    && !JBoundingBox.Disjoint(other.WorldBoundingBox, box))
                {
                    TestTriggerPair(trigger, shape, other, owner);
                }

                continue;
            }

            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _treeStack, stack.Length * 2);
                stack = _treeStack;
            }

            if (!Apart(nodes[node.Left].ExpandedBox, box))
            {
                stack[top++] = node.Left;
            }

            if (!Apart(nodes[node.Right].ExpandedBox, box))
            {
                stack[top++] = node.Right;
            }
        }
    }

    /// <summary>The tree's own box test on a node (its fourth lanes are always zero), in plain comparisons that inline.</summary>
    private static bool Apart(in TreeBox node, in JBoundingBox box) =>
        node.Max.X < box.Min.X || node.Min.X > box.Max.X
        || node.Max.Y < box.Min.Y || node.Min.Y > box.Max.Y
        || node.Max.Z < box.Min.Z || node.Min.Z > box.Max.Z;

    /// <summary>
    /// Files the pair when the two shapes (on different bodies, their boxes touching, <paramref name="other"/>
    /// belonging to <paramref name="otherCollider"/>) overlap and may pair at all.
    /// </summary>
    private void TestTriggerPair(Collider trigger, RigidBodyShape shape, RigidBodyShape other, Collider otherCollider)
    {
        // Two static colliders never pair.
        if (otherCollider == trigger || (trigger.Body == null && (other.RigidBody.MotionType == MotionType.Static || otherCollider.Body == null)))
        {
            return;
        }

        // A pair is found once a step, though two triggers find each other and a collider's shapes meet
        // a trigger shape one by one; a pair found in the step before goes on rather than begins.
        var key = PairKey(trigger, otherCollider);
        var step = _triggerStep;
        ref var seen = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerSteps, key);
        var known = !Unsafe.IsNullRef(ref seen);
        if ((known && seen == step) || (shape is ColliderShapes.Triangle && other is ColliderShapes.Triangle)
            || (!DeepPointInside(shape, other) && !Overlaps(shape, other)))
        {
            return;
        }

        var began = !known || seen != step - 1;
        if (known)
        {
            seen = step;
        }
        else
        {
            _triggerSteps.Add(key, step);
        }

        _triggersNow.Add(new TriggerPair(key, trigger, otherCollider, began));
    }

    /// <summary>A query box grown by how far a mesh triangle's broad-phase box may trail the triangle.</summary>
    private static JBoundingBox Inflated(in JBoundingBox box)
    {
        var margin = new JVector(MeshCollider.ProxyTolerance);
        return new JBoundingBox(box.Min - margin, box.Max + margin);
    }

    /// <summary>How far inside a shape's surface a point must lie to count as inside without the general test.</summary>
    private const float InsideMargin = 1e-3f;

    /// <summary>
    /// True when the point of <paramref name="a"/> furthest towards the centre of box or cylinder
    /// <paramref name="b"/> lies inside <paramref name="b"/>: then the two overlap, which spares the general
    /// test for a car's probe over the platform it drives on. False says nothing. Both are the bridge's shapes.
    /// </summary>
    private static bool DeepPointInside(RigidBodyShape a, RigidBodyShape b)
    {
        var placed = b as ColliderShapes.Transformed;
        var core = placed != null ? placed.OriginalShape : b;
        if (core is not (ColliderShapes.Box or ColliderShapes.Cylinder))
        {
            return false;
        }

        ref var host = ref b.RigidBody.Data;

        // A platform's host is seldom turned; an unturned host's frame is the world's, which spares two rotations.
        var hostTurned = host.Orientation.X != 0 || host.Orientation.Y != 0 || host.Orientation.Z != 0 || host.Orientation.W != 1;
        var hostRotation = hostTurned ? JMatrix.CreateFromQuaternion(host.Orientation) : JMatrix.Identity;
        var target = host.Position;
        if (placed != null)
        {
            target += hostTurned ? JVector.Transform(placed.Translation, hostRotation) : placed.Translation;
        }

        ref var own = ref a.RigidBody.Data;
        var ownRotation = JMatrix.CreateFromQuaternion(own.Orientation);
        a.SupportMap(JVector.TransposedTransform(target - own.Position, ownRotation), out var deepest);
        var point = own.Position + JVector.Transform(deepest, ownRotation);

        var local = hostTurned ? JVector.TransposedTransform(point - host.Position, hostRotation) : point - host.Position;
        if (placed != null)
        {
            // The bridge wraps shapes in a rotation and a translation only.
            local = JVector.TransposedTransform(local - placed.Translation, placed.Transformation);
        }

        if (core is ColliderShapes.Box cube)
        {
            var half = (cube.Size * 0.5f) - new JVector(InsideMargin);
            return Math.Abs(local.X) < half.X && Math.Abs(local.Y) < half.Y && Math.Abs(local.Z) < half.Z;
        }

        var cylinder = (ColliderShapes.Cylinder)core;
        var radius = cylinder.Radius - InsideMargin;
        return radius > 0 && Math.Abs(local.Y) < (cylinder.Height * 0.5f) - InsideMargin && (local.X * local.X) + (local.Z * local.Z) < radius * radius;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var bodyA = ref a.RigidBody.Data;
        ref var bodyB = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    private void QueueContactEvents()
    {
        // Jitter2 reports contacts in the order of its pair hash set, which differs from process to
        // process; events go out in pair order so that a seeded run replays the same way.
        // A pair not touching in this step is dropped (removing during the walk is allowed and keeps it going).
        _newContacts.Clear();
        var step = _contactStep++;
        foreach (var pair in _contacts)
        {
            if (pair.Value.Step != step)
            {
                _contacts.Remove(pair.Key);
            }
            else if (!pair.Value.Before)
            {
                _newContacts.Add(pair.Key);
            }
        }

        if (_newContacts.Count == 0)
        {
            return;
        }

        _newContacts.Sort();
        foreach (var key in _newContacts)
        {
            var c = _contacts[key].Record;
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, c.A, c.B, c.Point, -c.Normal, c.Separation, c.RelativeVelocity));
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, c.B, c.A, c.Point, c.Normal, c.Separation, -c.RelativeVelocity));
        }
    }

    private void QueueTriggerEvents()
    {
        var entered = 0;
        for (var i = 0; i < _triggersNow.Count; i++)
        {
            var pair = _triggersNow[i];
            if (pair.Began)
            {
                entered++;
                QueueTrigger(PhysicsEventKind.TriggerEnter, pair.A, pair.B);
            }
        }

        // Every pair now was there before and there are as many: the same pairs, so none ended.
        if (entered == 0 && _triggersNow.Count == _triggersBefore.Count)
        {
            return;
        }

        var step = _triggerStep;
        for (var i = 0; i < _triggersBefore.Count; i++)
        {
            var pair = _triggersBefore[i];
            ref var seen = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerSteps, pair.Key);
            if (!Unsafe.IsNullRef(ref seen) && seen == step)
            {
                continue;
            }

            _triggerSteps.Remove(pair.Key);

            // A pair whose collider left the world (disabled, destroyed) ends without an exit event.
            if (pair.A.Host != null && pair.B.Host != null)
            {
                QueueTrigger(PhysicsEventKind.TriggerExit, pair.A, pair.B);
            }
        }
    }

    private void QueueTrigger(PhysicsEventKind kind, Collider a, Collider b)
    {
        _events.Add(new PhysicsEvent(kind, a, b, default, default, 0, default));
        _events.Add(new PhysicsEvent(kind, b, a, default, default, 0, default));
    }

    /// <summary>Delivers the events of the last step, on the main thread, to each side's object and its rigid body's object.</summary>
    internal void DispatchEvents()
    {
        var count = _events.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _events[i];
            var self = e.Self;
            if (self.IsDestroyed)
            {
                continue;
            }

            if (e.Kind == PhysicsEventKind.CollisionEnter)
            {
                var other = e.Other;
                _collision.Collider = other;
                _collision.RigidBody = other.Body;
                _collision.GameObject = other.Body?.Owner ?? other.Owner;
                _collision.RelativeVelocity = e.RelativeVelocity;
                _collision.PointList.Clear();
                _collision.PointList.Add(new ContactPoint(e.Point, e.Normal, e.Separation));
            }

            Deliver(self.Owner, e);
            var bodyOwner = self.Body?.Owner;
            if (bodyOwner != null && bodyOwner != self.Owner)
            {
                Deliver(bodyOwner, e);
            }
        }

        _events.RemoveRange(0, count);
    }

    private void Deliver(Scene.SceneObject obj, in PhysicsEvent e)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (e.Kind)
                {
                    case PhysicsEventKind.CollisionEnter:
                        component.RunCollisionEnter(_collision);
                        break;
                    case PhysicsEventKind.TriggerEnter:
                        component.RunTriggerEnter(e.Other);
                        break;
                    default:
                        component.RunTriggerExit(e.Other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Storage.Log.Exception(ex, $"{component.GetType().Name}.On{e.Kind} on {obj.Name}");
            }
        }
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
