using System.Collections;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>Takes a traffic vehicle caught in a blast off the road for a while, then brings it back.</summary>
public sealed class TrafficHolder : Component
{
    public float deactivationTime = 30f;

    public void toggleExplosion(GameObject target)
    {
        if (!target.Alive()) return;
        StartCoroutine(StandDown(target));
    }

    IEnumerator StandDown(GameObject target)
    {
        target.SetActive(false);
        yield return new WaitForSeconds(deactivationTime);
        if (target.Alive()) target.SetActive(true);
    }
}
