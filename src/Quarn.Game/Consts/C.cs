using Quarn.Engine;

namespace Quarn.Game.Consts;

/// <summary>The game-version string and the wait objects that routines share.</summary>
public static class C
{
    /// <summary>Given to the networking service when connecting: clients of different versions never meet.</summary>
    public const string VersionString = "quarn.io_v0.10";

    // Wait objects are immutable (the scheduler keeps each routine's resume time), so one instance
    // serves every routine of every app and a routine that waits each frame allocates nothing.
    public static readonly WaitEndOfFrame WaitForFrame = WaitEndOfFrame.Instance;
    public static readonly WaitSeconds WaitFor1Sec = new(1f);
    public static readonly WaitSeconds WaitFor100MiliSec = new(0.1f);
}
