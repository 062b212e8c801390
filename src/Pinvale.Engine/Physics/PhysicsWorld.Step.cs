using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pinvale.Engine.Scene;
using static Pinvale.Engine.Physics.JConvert;

namespace Pinvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Stepping --------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds (the fixed step).</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        Sync();
        for (int i = 0; i < entries.Count; i++) PreStep(entries[i], dt);

        // Contacts are found once per world step: a fast continuous body would pass through what it
        // meets within a step, so the step ends at its first impact and goes on from there.
        float remaining = dt;
        int pieces = 0;
        while (remaining > 0f)
        {
            float h = remaining;
            impactAhead = false;
            if (pieces < MaxSplits - 1) h = Math.Clamp(FirstImpact(remaining), dt * 1e-3f, remaining);
            if (remaining - h < dt * 1e-3f) h = remaining;
            // The piece after an impact (in this step or the next) is short: the impact changes the
            // velocity that the sweeps assumed.
            reboundAhead = impactAhead;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Rigidbody is { } rb && e.Body is { } b && b.MotionType == MotionType.Dynamic)
                    b.Damping = (Damping(rb.Drag, h), Damping(rb.AngularDrag, h));
            }
            world.Step(h, false);
            remaining -= h;
            pieces++;
        }
        LastSplitCount = pieces;

        // Write every pose first, then remember the versions: a parent written after its child
        // must not make the child look moved by game code.
        for (int i = 0; i < entries.Count; i++) PostStep(entries[i]);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Written) { e.SyncedVersion = e.Transform.Version; e.Written = false; }
        }
        CollectContacts();
        UpdateTriggers();
        StepCount++;
    }

    private static float Damping(float perSecond, float h) => Math.Clamp(1f - MathF.Exp(-perSecond * h), 0f, 1f);

    private void PreStep(BodyEntry e, float dt)
    {
        var b = e.Body;
        if (b == null) return;
        var t = e.Transform;
        var rb = e.Rigidbody;
        if (rb == null)
        {
            if (t.Version != e.SyncedVersion) PlaceAtTransform(e, b);
            return;
        }
        if (rb.IsKinematic)
        {
            var targetPos = rb.MoveTargetPosition ?? t.Position;
            var targetRot = rb.MoveTargetRotation ?? t.Rotation;
            var com = Vector3.Transform(e.Com * Scale, targetRot);
            var v = (targetPos * Scale + com - V(b.Position)) / dt;
            var w = AngularVelocityBetween(Q(b.Orientation), targetRot, dt);
            if (v.LengthSquared() < 1e-10f) v = Vector3.Zero;
            if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
            b.Velocity = J(v);
            b.AngularVelocity = J(w);
            if (!b.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) b.SetActivationState(true);
            return;
        }
        if (rb.MoveTargetPosition.HasValue || rb.MoveTargetRotation.HasValue)
        {
            t.SetPositionAndRotation(rb.MoveTargetPosition ?? t.Position, rb.MoveTargetRotation ?? t.Rotation);
            rb.MoveTargetPosition = null;
            rb.MoveTargetRotation = null;
        }
        if (t.Version != e.SyncedVersion) PlaceAtTransform(e, b);
        float max = rb.MaxAngularVelocity;
        var av = b.AngularVelocity;
        float len2 = av.LengthSquared();
        if (len2 > max * max) b.AngularVelocity = av * (max / MathF.Sqrt(len2));
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f / dt);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }

    private void PostStep(BodyEntry e)
    {
        var b = e.Body;
        var rb = e.Rigidbody;
        if (b == null || rb == null) return;
        var t = e.Transform;
        if (rb.IsKinematic)
        {
            if (rb.MoveTargetPosition.HasValue || rb.MoveTargetRotation.HasValue)
            {
                t.SetPositionAndRotation(rb.MoveTargetPosition ?? t.Position, rb.MoveTargetRotation ?? t.Rotation);
                rb.MoveTargetPosition = null;
                rb.MoveTargetRotation = null;
                e.Written = true;
            }
            return;
        }
        if (!b.IsActive && t.Version == e.SyncedVersion) return;
        var (pos, rot) = BodyPose(e);
        t.SetPositionAndRotation(pos, rot);
        e.Written = true;
    }

    /// <summary>
    /// Time (seconds, at most <paramref name="span"/>) until the first continuous body would touch
    /// something it is not touching yet, plus the little that carries the two into contact. Bodies are
    /// swept with their current linear and angular velocities; where a sweep fails, a piece short
    /// enough for the body to move less than its own size is used instead.
    /// </summary>
    private float FirstImpact(float span)
    {
        float first = span, firstImpact = float.PositiveInfinity;
        bool rebound = reboundAhead;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Rigidbody is not { ContinuousCollision: true, IsKinematic: false } rb || !rb.DetectCollisions) continue;
            if (e.Body is not { IsActive: true } b || b.Shapes.Count == 0) continue;
            var v = b.Velocity;
            float speed = v.Length();
            if (!(speed * span > SweepTravel * e.MinExtent)) continue;
            if (rebound) first = MathF.Min(first, ReboundTravel * e.MinExtent / speed);
            var move = v * span;
            var box = b.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < b.Shapes.Count; s++) box = Union(box, b.Shapes[s].WorldBoundingBox);
            box = Union(box, new JBoundingBox(box.Min + move, box.Max + move));
            QueryCandidates(box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape os || os.RigidBody == b || !shapeOwners.TryGetValue(os.ShapeId, out var other)) continue;
                if (other.IsTrigger || other.Entry is not { } oe || oe.Rigidbody is { DetectCollisions: false }) continue;
                var ob = os.RigidBody;
                for (int s = 0; s < b.Shapes.Count; s++)
                {
                    var bs = b.Shapes[s];
                    if (!shapeOwners.TryGetValue(bs.ShapeId, out var own) || own.IsTrigger || !LayersCollide(own, other)) continue;
                    var ov = ob.MotionType == MotionType.Static ? JVector.Zero : ob.Velocity;
                    var ow = ob.MotionType == MotionType.Static ? JVector.Zero : ob.AngularVelocity;
                    var status = NarrowPhase.Sweep(bs, os, b.Orientation, ob.Orientation, b.Position, ob.Position,
                        v, ov, b.AngularVelocity, ow, e.Reach, oe.Reach, first,
                        out _, out _, out var normal, out var lambda);
                    if (status == NarrowPhase.SweepStatus.Failed)
                    {
                        // Spin can defeat the search: try again without it.
                        if (NarrowPhase.Sweep(bs, os, b.Orientation, ob.Orientation, b.Position, ob.Position, v, ov, out _, out _, out normal, out lambda))
                            status = lambda <= first ? NarrowPhase.SweepStatus.Hit : NarrowPhase.SweepStatus.Miss;
                        else if (float.IsPositiveInfinity(lambda)) status = NarrowPhase.SweepStatus.Miss;
                    }
                    if (status == NarrowPhase.SweepStatus.Failed)
                    {
                        first = MathF.Min(first, SplitTravel * e.MinExtent / speed);
                        continue;
                    }
                    if (status != NarrowPhase.SweepStatus.Hit) continue;
                    var relative = v - ov;
                    if (!(lambda > 0f))
                    {
                        // Touching at the start of the piece. With a contact the solver already holds the
                        // pair apart; without one (the piece before ended with the two just meeting, e.g.
                        // after another impact turned the body) the solver would not see this pair for the
                        // whole piece, and a fast body would pass through. End the piece once the two are
                        // carried into each other, so the next piece finds the contact.
                        // Only for a loose body and while closing (the centres draw together). Static parts
                        // are left as they were: a ball rolls along the lane's boxes touching them within the
                        // sweep's tolerance, and a wide box's centre says nothing about the way in.
                        if (ob.MotionType == MotionType.Static || HasContact(bs, os) || !(JVector.Dot(relative, ob.Position - b.Position) > 0f)) continue;
                    }
                    float closing = MathF.Max(JVector.Dot(relative, normal), 0.25f * relative.Length());
                    float impact = lambda + (closing > 0f ? ImpactDepth / closing : 0f);
                    if (impact < first) first = firstImpact = impact;
                }
            }
        }
        impactAhead = firstImpact <= first;
        return first;
    }

    private bool HasContact(RigidBodyShape a, RigidBodyShape b)
    {
        ulong lo = Math.Min(a.ShapeId, b.ShapeId), hi = Math.Max(a.ShapeId, b.ShapeId);
        return world.GetArbiter(lo, hi, out _);
    }

    private static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b) => new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));
}
