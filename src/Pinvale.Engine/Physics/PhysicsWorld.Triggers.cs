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
    // ---- Triggers --------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger)
            {
                trigger.Overlaps?.Clear();
                trigger.Memos?.Clear();
                continue;
            }
            if (trigger.Shape == null || trigger.Entry?.Body is not { } tb) continue;
            var previous = trigger.Overlaps ??= new HashSet<Collider>();
            var current = trigger.OverlapsNext ??= new HashSet<Collider>();
            current.Clear();
            var memos = trigger.Memos ??= new Dictionary<Collider, OverlapMemo>();
            var memosNext = trigger.MemosNext ??= new Dictionary<Collider, OverlapMemo>();
            memosNext.Clear();
            trigger.Shape.CalculateBoundingBox(tb.Orientation, tb.Position, out var box);
            QueryCandidates(box);
            bool triggerStatic = trigger.Entry.Rigidbody == null;
            // A box lined up with the world axes is its own bounding box: what lies inside that is inside the zone.
            bool axisBox = IsAxisBox(trigger.Shape, tb.Orientation);
            foreach (var p in candidates)
            {
                if (p is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var other)) continue;
                if (other.IsTrigger || other.Entry == trigger.Entry || other.Entry == null) continue;
                if (triggerStatic && other.Entry.Rigidbody == null) continue;
                if (!LayersCollide(trigger, other)) continue;
                var ob = s.RigidBody;
                // The tree's boxes are padded: the shape's own box, kept up to date by the step for
                // every moving body, settles most candidates.
                bool moving = ob.MotionType != MotionType.Static;
                if (moving && JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                // Bodies at rest (asleep ones, the lane) are where they were: the last answer holds.
                var memo = new OverlapMemo(trigger.Shape, s, tb.Position, tb.Orientation, ob.Position, ob.Orientation);
                bool overlap;
                if (memos.TryGetValue(other, out var last) && last.SamePoses(memo)) overlap = last.Overlap;
                else if (axisBox && moving && JBoundingBox.Contains(box, s.WorldBoundingBox)) overlap = true;
                else overlap = NarrowPhase.Overlap(trigger.Shape, s, tb.Orientation, ob.Orientation, tb.Position, ob.Position);
                memo.Overlap = overlap;
                memosNext[other] = memo;
                if (!overlap) continue;
                if (current.Add(other) && !previous.Contains(other)) reports.Add(Report.TriggerEnter(trigger, other));
            }
            trigger.Memos = memosNext;
            trigger.MemosNext = memos;
            foreach (var other in previous)
                if (!current.Contains(other) && other.InWorld) reports.Add(Report.TriggerExit(trigger, other));
            trigger.Overlaps = current;
            trigger.OverlapsNext = previous;
        }
    }

    /// <summary>Whether the shape is a box whose faces lie along the world axes at this orientation.</summary>
    private static bool IsAxisBox(RigidBodyShape shape, in JQuaternion orientation)
    {
        if (orientation.X != 0f || orientation.Y != 0f || orientation.Z != 0f) return false;
        if (shape is BoxShape) return true;
        if (shape is not TransformedShape { OriginalShape: BoxShape } ts) return false;
        var m = ts.Transformation;
        return m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;
    }
}
