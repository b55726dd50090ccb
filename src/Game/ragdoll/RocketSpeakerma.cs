using Engine.Core;

namespace Game.Ragdoll;

/// <summary>Marks the speaker character's rocket template.</summary>
public sealed class RocketSpeakerma : Behaviour;
