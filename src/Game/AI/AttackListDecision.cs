using HoleDefence.Engine;

/// <summary>A component with no settings and no behaviour: its per-frame and first-frame hooks
/// are empty. Kept so content that names it still loads.</summary>
public class AttackListDecision : Component
{
}
