namespace ContentGen;

/// <summary>Writes the game's generated assets.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => 0;
}
