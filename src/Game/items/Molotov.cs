using System.Numerics;
using Game.Damage;

namespace Game.Items;

/// <summary>The molotov: a bomb that leaves the molotov's fire area where it breaks.</summary>
public sealed class Molotov : FireAreaBomb
{
    /// <inheritdoc/>
    protected override void PlaceFireArea(ManagerEffects effects, Vector3 position) => effects.SetMolotovFireAreaSpawn(position);
}
