namespace Game.Damage;

/// <summary>The "attack" action; its state says whether the character or weapon attacks.</summary>
public class AttackAction : ActivatingAction;
