namespace Motorworld.Backend.Http;

/// <summary>
/// Splits a request's raw target into path segments, each percent-decoded exactly once, so "%2F" inside a segment stays
/// part of that segment's value.
/// </summary>
public static class RawPath
{
    public const int MaxTargetLength = 2048;
    public const int MaxSegmentLength = 128;

    /// <summary>The decoded segments, or null when the target is not an absolute path or exceeds the bounds.</summary>
    public static string[]? Split(string rawTarget)
    {
        if (rawTarget.Length > MaxTargetLength || !rawTarget.StartsWith('/'))
            return null;
        int query = rawTarget.IndexOf('?');
        string path = query < 0 ? rawTarget[1..] : rawTarget[1..query];
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.UnescapeDataString(segments[i]);
            if (segments[i].Length > MaxSegmentLength)
                return null;
        }
        return segments;
    }
}
