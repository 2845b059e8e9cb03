/*
 * Hangs a text object under a vehicle, raised by height in the vehicle's own space so that it
 * follows along; the returned PlayerName already holds its WorldText, but no name is set yet.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;

namespace Motorworld.Net;

/// <summary>Builds the name tag that floats over a networked vehicle.</summary>
public static class NameTag
{
    public static PlayerName AddTo(GameObject vehicle, float height = 2.6f)
    {
        var go = new GameObject(vehicle.Engine, "PlayerName");
        go.transform.SetParent(vehicle.transform, worldPositionStays: false);
        go.transform.localPosition = new Vector3(0, height, 0);
        WorldText text = go.AddComponent<WorldText>();
        PlayerName tag = go.AddComponent<PlayerName>();
        tag.text = text;
        return tag;
    }
}
