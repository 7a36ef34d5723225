/*
 * Keeps Jitter constraints in line with the Joint components. Register and MarkJoint only queue a
 * joint; RebuildPendingJoints later removes its old constraints and builds new ones, so several
 * changes before a flush cost one rebuild. CheckJoints turns the impulses of built joints into
 * force and torque, and a joint beyond its limits loses its constraints and is marked Broken,
 * which bars it from being rebuilt.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace HoleDefence.Engine.Physics;

// Joints: registered from the components' enable and disable hooks, built in Jitter once both
// bodies have a solid collider, checked after each step for the force they carried.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = [];
    private readonly List<Joint> _pendingJoints = [];
    private readonly List<Joint> _brokenJoints = [];

    internal void Register(Joint j)
    {
        if (j.World == this) return;
        j.World = this;
        _joints.Add(j);
        MarkJoint(j);
    }

    internal void Unregister(Joint j)
    {
        // A queued joint may stay in _pendingJoints: RebuildPendingJoints sees that its World no
        // longer matches and does not build it.
        if (j.World != this) return;
        j.World = null;
        _joints.Remove(j);
        RemoveJoint(j);
    }

    internal void MarkJoint(Joint j)
    {
        // The flag keeps a joint in the queue at most once, however often it is marked.
        if (!j.Pending) { j.Pending = true; _pendingJoints.Add(j); }
        _changesPending = true;
    }

    /// <summary>Part of <see cref="Flush"/>: joints whose bodies or settings changed are built again.</summary>
    private void RebuildPendingJoints()
    {
        for (int i = 0; i < _pendingJoints.Count; i++)
        {
            var j = _pendingJoints[i];
            j.Pending = false;
            RemoveJoint(j);
            if (j.World == this && !j.Broken) BuildJoint(j);
        }
        _pendingJoints.Clear();
    }

    private void ReattachJoints()
    {
        foreach (var j in _joints) MarkJoint(j);
    }

    private void BuildJoint(Joint joint)
    {
        var own = joint.GetComponent<Rigidbody>();
        var ownBody = own?.Entry?.JitterBody;
        // Without a connected body the joint is tied to the world's NullBody. A connected body
        // that has no Jitter body yet gives null, and the joint is not built.
        Jitter2.Dynamics.RigidBody? other = joint.ConnectedBody is { } cb ? cb.Entry?.JitterBody : _world.NullBody;
        if (ownBody is not { IsValid: true } || other is not { IsValid: true } || ownBody == other)
        {
            if (!joint.WarnedNoBody)
            {
                joint.WarnedNoBody = true;
                Log.Write($"{joint.GetType().Name} on '{joint.Name}' needs a rigid body with a solid collider on its object" +
                          (joint.ConnectedBody is null ? "" : " and on its connected body") + "; it holds nothing until then");
            }
            // Nothing here tries again; the joint has to be marked once more after its bodies are
            // ready.
            return;
        }
        var anchor = joint.Transform.TransformPoint(joint.Anchor);
        joint.Built = joint.Create(_world, ownBody, other, anchor);
    }

    private void RemoveJoint(Joint joint)
    {
        if (joint.Built is not { } built) return;
        joint.Built = null;
        // Constraints that are no longer valid are passed over, as they cannot be removed a second
        // time.
        foreach (var c in built.Constraints)
            if (c.IsValid) _world.Remove(c);
    }

    private void CheckJoints(float dt)
    {
        if (_joints.Count == 0) return;
        // Impulses are read as those of one substep. With dt 0.02 and 4 substeps, subDt is 0.005,
        // so an impulse of 1 means a force of 200.
        float subDt = dt / _world.SubstepCount;
        _brokenJoints.Clear();
        foreach (var joint in _joints)
        {
            if (joint.Built is not { } built) continue;
            Vector3 force = Vector3.Zero, torque = Vector3.Zero;
            foreach (var c in built.Constraints)
            {
                if (!c.IsValid) continue;
                switch (c)
                {
                    case BallSocket bs: force += (Vector3)bs.Impulse / subDt; break;
                    case FixedAngle fa: torque += (Vector3)fa.Impulse / subDt; break;
                    case HingeAngle ha: torque += (Vector3)ha.Impulse / subDt; break;
                }
            }
            joint.CurrentForce = force;
            joint.CurrentTorque = torque;
            // A force equal to the limit still holds, and an infinite limit never breaks. Broken
            // joints are gathered first because hooks may change _joints, which must not happen
            // during its foreach.
            if (force.Length() > joint.BreakForce || torque.Length() > joint.BreakTorque) _brokenJoints.Add(joint);
        }
        foreach (var joint in _brokenJoints)
        {
            RemoveJoint(joint);
            // Set before the hooks run, so a flush started from a hook cannot build the joint
            // again.
            joint.Broken = true;
            if (!joint.SceneObject.ActiveInHierarchy) continue;
            float f = joint.CurrentForce.Length();
            var obj = joint.SceneObject;
            var comps = obj._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if ((PhysicsHookInfo.Of(comp) & PhysicsHooks.JointBreak) == 0 || !comp.IsActiveAndEnabled) continue;
                Invoke(comp, static (c, s) => c.OnJointBreak(s.Force), new HookArgs { Force = f }, nameof(Component.OnJointBreak));
            }
            Component.Destroy(joint);
        }
    }
}
