namespace Quarn.Game.MainMenu;

/// <summary>What the credits screen lists: the libraries the game is built on, each with its licence.</summary>
public static class Credits
{
    public const string Libraries =
        "raylib and Raylib-cs  —  zlib\n" +
        "Jitter2  —  MIT\n" +
        "LiteNetLib  —  MIT\n" +
        "Microsoft.Data.Sqlite  —  MIT\n" +
        "SQLitePCLRaw  —  Apache 2.0\n" +
        "SQLite  —  public domain\n" +
        "Microsoft Orleans, .NET, Microsoft.Extensions  —  MIT\n" +
        "System.CommandLine  —  MIT\n" +
        "DejaVu fonts  —  Bitstream Vera licence";
}
