using Motorworld.Platform.App;
using Motorworld.Scenes;

namespace Motorworld;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args, engine =>
    {
        SceneList.Register(engine);
        Net.LocalBackend.Attach(engine);
        // A session asked for on the command line needs the controller from the start.
        if (engine.GetService<HostOptions>() is { HostSession: not null } or { JoinCode: not null } or { JoinSession: not null })
            Net.NetworkController.Ensure(engine);
    });
}
