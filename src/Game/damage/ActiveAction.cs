namespace Game.Damage;

/// <summary>The "activate" action; the templates wire what it switches on.</summary>
public class ActiveAction : ActivatingAction;
