using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// Where race invitations are shown: the invitation dialog when one registers <see cref="show"/>, else the
/// banner with an OK that accepts.
/// </summary>
public sealed class Invitations : IEngineService<Invitations>
{
    readonly Engine _engine;

    Invitations(Engine engine) => _engine = engine;

    public static Invitations Create(Engine engine) => new(engine);

    /// <summary>The dialog: title, message and what accepting does.</summary>
    public Action<string, string, Action>? show;

    public void Raise(string title, string message, Action accept)
    {
        if (show is not null) show(title, message, accept);
        else _engine.Service<VehicleNotices>().WithOk(title, message, accept);
    }
}
