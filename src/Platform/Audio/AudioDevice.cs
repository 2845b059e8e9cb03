using Raylib_cs;
using Log = Motorworld.Platform.Core.Log;

namespace Motorworld.Platform.Audio;

/// <summary>The sound device and one float stereo stream fed from the mixer, refilled whenever a buffer has played.</summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    const int BufferFrames = 2048;
    static readonly Lock _gate = new();
    static int _users;

    readonly AudioStream _stream;
    readonly float[] _buffer = new float[BufferFrames * 2];

    AudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the device (shared by the engines of a process); null when there is none.</summary>
    public static AudioDevice? TryOpen(Log log)
    {
        try
        {
            lock (_gate)
            {
                if (_users == 0) Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                {
                    log.Info("No sound device; audio is silent.");
                    return null;
                }
                _users++;
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                AudioStream stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
                Raylib.PlayAudioStream(stream);
                return new AudioDevice(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error($"Sound device unavailable: {e.Message}");
            return null;
        }
    }

    /// <summary>Refills every buffer the device has finished with.</summary>
    public void Pump(AudioSystem mixer)
    {
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            if (--_users == 0) Raylib.CloseAudioDevice();
        }
    }
}
