using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Net;

/// <summary>The name tag over a vehicle: shows the player's name as plain text and stays upright facing the camera.</summary>
public sealed class PlayerName : Component, INameTag
{
    public Camera? target;
    public WorldText? text;

    protected override void Start() => target = Camera.MainOf(Engine);

    protected override void Update()
    {
        if (!target.Alive())
        {
            target = Camera.MainOf(Engine);
            return;
        }
        Vector3 cam = target.transform.position;
        transform.LookAt(new Vector3(cam.X, transform.position.Y, cam.Z));
    }

    public void setName(string name)
    {
        if (text is not null) text.text = name ?? "";
    }

    public string getName() => text?.text ?? "";
}
