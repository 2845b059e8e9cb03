using Motorworld.Platform.App;
using Motorworld.Scenes;

namespace Motorworld;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args, engine =>
    {
        SceneList.Register(engine);
        Net.LocalBackend.Attach(engine);
    });
}
