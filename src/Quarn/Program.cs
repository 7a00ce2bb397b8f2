/*
 * Hands the arguments to GameLauncher.Launch and exits with its result.
 */
using Quarn;

return GameLauncher.Launch(args);
