/*
 * Hands the arguments and SceneList.Register to GameHost.Run, returning its exit code.
 */
using Motorworld.Platform.App;
using Motorworld.Scenes;

namespace Motorworld;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args, SceneList.Register);
}
