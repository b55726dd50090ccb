using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>A singleton that counts how often it was initialised.</summary>
public sealed class CountingSingleton : Singleton<CountingSingleton>
{
    public int initializeCount;

    protected override void OnInitialize() => initializeCount++;
}

/// <summary>Reads <see cref="CountingSingleton.Instance"/> as soon as it is created, before later siblings exist for the lifecycle.</summary>
public sealed class EarlyReader : Behaviour
{
    public CountingSingleton? seen;
    public int initializeCountWhenSeen = -1;

    protected override void Awake()
    {
        seen = CountingSingleton.Instance;
        initializeCountWhenSeen = seen?.initializeCount ?? -1;
    }
}
