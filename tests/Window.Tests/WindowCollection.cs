using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The test classes that draw into the shared window. Raylib allows one window per process, and opening and
/// closing it once per class gave the GL driver more chances to fail, so they share one for the whole run.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<UIWindowFixture>
{
    public const string Name = "Shared window";
}
