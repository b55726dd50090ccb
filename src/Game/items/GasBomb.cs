using System.Numerics;
using Game.Damage;

namespace Game.Items;

/// <summary>The gas can: a bomb that leaves the gas can's wide fire area where it explodes.</summary>
public sealed class GasBomb : FireAreaBomb
{
    /// <inheritdoc/>
    protected override void PlaceFireArea(ManagerEffects effects, Vector3 position) => effects.SetGasFireAreaSpawn(position);
}
