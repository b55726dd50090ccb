using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>Holds the owner's body rigidly at its pose relative to the connected body (or the world) when the joint started.</summary>
public sealed class FixedJoint : Joint
{
    internal override void BuildConstraints(JointBuild build)
    {
        BallSocket socket = build.CreateLinear<BallSocket>();
        socket.Initialize(build.AnchorOwner.ToJ());
        socket.Anchor2 = build.AnchorConnected.ToJ();
        build.InStartPose(() => build.CreateAngular<FixedAngle>().Initialize());
    }
}
