using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// Where race invitations are shown: the invitation dialog when one registers <see cref="show"/>, else the
/// banner with an OK that accepts.
/// </summary>
public sealed class Invitations
{
    readonly Engine _engine;

    Invitations(Engine engine) => _engine = engine;

    public static Invitations Of(Engine engine) => engine.GetService<Invitations>() ?? engine.AddService(new Invitations(engine));

    /// <summary>The dialog: title, message and what accepting does.</summary>
    public Action<string, string, Action>? show;

    public void Raise(string title, string message, Action accept)
    {
        if (show is not null) show(title, message, accept);
        else VehicleNotices.Of(_engine).WithOk(title, message, accept);
    }
}
