using Motorworld.Platform.Core;

namespace Motorworld.Platform.Net;

/// <summary>Counts one connection's messages, bytes and malformed messages in one-second windows.</summary>
internal sealed class FloodMeter
{
    double _windowStart = double.NegativeInfinity;
    int _messages;
    long _bytes;
    int _malformed;

    /// <summary>Counts a message; false when the connection went over a limit in this window.</summary>
    public bool Count(int bytes, double now, int maxMessages, int maxBytes)
    {
        Roll(now);
        _messages++;
        _bytes += bytes;
        return _messages <= maxMessages && _bytes <= maxBytes;
    }

    public bool CountMalformed(double now, int max)
    {
        Roll(now);
        return ++_malformed <= max;
    }

    public string Describe() => $"{_messages} messages, {_bytes} bytes in a second";

    void Roll(double now)
    {
        if (now - _windowStart < 1.0) return;
        _windowStart = now;
        _messages = 0;
        _bytes = 0;
        _malformed = 0;
    }
}

/// <summary>Logs dropped messages, at most a few lines a second; the rest are counted into the next line.</summary>
internal sealed class MalformedLog(Engine engine)
{
    const int LinesPerSecond = 5;
    double _windowStart = double.NegativeInfinity;
    int _lines;
    int _suppressed;

    public void Report(string line)
    {
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (now - _windowStart >= 1.0)
        {
            if (_suppressed > 0) engine.Log.Error($"{_suppressed} more malformed messages were dropped.");
            _windowStart = now;
            _lines = 0;
            _suppressed = 0;
        }
        if (_lines++ < LinesPerSecond) engine.Log.Error(line);
        else _suppressed++;
    }
}
