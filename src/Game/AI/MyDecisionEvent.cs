using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Raised with a decision that answered true.</summary>
public class MyDecisionEvent : EventSlot<Decision>;
