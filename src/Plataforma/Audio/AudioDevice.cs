using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// The sound card through the window library: one stereo 32-bit float stream per playing source,
/// at the device's own rate, each filled by its source on the audio thread. The library's stream
/// callback carries no context, so each stream takes one of a few slots, each slot with a static
/// entry point of its own.
/// </summary>
internal sealed unsafe class AudioDevice
{
    const int Slots = 8;
    const int Channels = 2;

    /// <summary>Read on the audio thread; written on the main thread before a stream plays and after it has stopped.</summary>
    static readonly AudioSource?[] sources = new AudioSource?[Slots];
    readonly AudioStream[] streams = new AudioStream[Slots];
    readonly Log log;
    bool fullLogged;

    public int SampleRate { get; }

    AudioDevice(int rate, Log log)
    {
        SampleRate = rate;
        this.log = log;
    }

    /// <summary>
    /// Opens the default output device, or says once in the log why there is none and returns
    /// null: the game then runs silently.
    /// </summary>
    public static AudioDevice? Open(AudioOutput output, Log log)
    {
        bool loud = WindowLibraryLog.Variable.Length > 0 && Environment.GetEnvironmentVariable(WindowLibraryLog.Variable) == "info";
        if (!loud)
        {
            // Without a sound card the ALSA library prints a page of its own errors; the one line below says it all.
            QuietAlsa();
            SetTraceLogLevel(TraceLogLevel.Error);
        }
        try { InitAudioDevice(); }
        finally { WindowLibraryLog.Quiet(); }
        if (!IsAudioDeviceReady())
        {
            output.Status = "no audio output device could be opened (no sound server or sound card answered)";
            log.Info($"[Plataforma] sound off: {output.Status}; the game runs silently");
            return null;
        }
        int rate = DeviceRate();
        output.Status = $"audio device open at {rate} Hz";
        return new AudioDevice(rate, log);
    }

    /// <summary>
    /// The device's rate, read from the conversion step of a probe stream (its output side is the
    /// device); 48 kHz if that reads as nothing sensible.
    /// </summary>
    static int DeviceRate()
    {
        var probe = LoadAudioStream(AudioOutput.DefaultSampleRate, 32, Channels);
        int rate = 0;
        if (probe.Buffer != IntPtr.Zero)
        {
            // The converter leads the stream's buffer: format in and out, channels in and out, rate in, rate out.
            rate = (int)((uint*)probe.Buffer)[5];
            UnloadAudioStream(probe);
        }
        return rate is >= 8000 and <= 384000 ? rate : AudioOutput.DefaultSampleRate;
    }

    public void Start(AudioSource s)
    {
        if (Array.IndexOf(sources, s) >= 0) return;
        int slot = Array.IndexOf(sources, null);
        if (slot < 0)
        {
            if (!fullLogged) log.Info($"[Plataforma] more than {Slots} sounds at once: \"{s.GameObject.Name}\" stays silent");
            fullLogged = true;
            return;
        }
        var stream = LoadAudioStream((uint)SampleRate, 32, Channels);
        if (stream.Buffer == IntPtr.Zero)
        {
            log.Info($"[Plataforma] the sound of \"{s.GameObject.Name}\" could not get a stream; it stays silent");
            return;
        }
        streams[slot] = stream;
        Volatile.Write(ref sources[slot], s);
        SetAudioStreamCallback(stream, Callbacks[slot]);
        // The source's own gains place it; undo the library's fixed centre cut.
        SetAudioStreamVolume(stream, 1f / AudioSource.LibraryCentreGain);
        SetAudioStreamPan(stream, 0.5f);
        s.sentPitch = 1f;
        PlayAudioStream(stream);
    }

    public void Stop(AudioSource s)
    {
        int slot = Array.IndexOf(sources, s);
        if (slot < 0) return;
        var stream = streams[slot];
        StopAudioStream(stream);
        // Stopping is a flag the mixer reads; taking the mixer's lock (as detaching does) waits
        // out a pass already under way, so the stream can go and the slot be reused.
        DetachAudioStreamProcessor(stream, &Nothing);
        UnloadAudioStream(stream);
        streams[slot] = default;
        Volatile.Write(ref sources[slot], null);
    }

    /// <summary>Once a frame: the Doppler pitch, when it has moved enough to hear.</summary>
    public void Follow(AudioSource s)
    {
        float p = s.Pitch;
        if (MathF.Abs(p - s.sentPitch) < 0.002f) return;
        int slot = Array.IndexOf(sources, s);
        if (slot < 0) return;
        s.sentPitch = p;
        SetAudioStreamPitch(streams[slot], p);
    }

    public void Close()
    {
        for (int i = 0; i < Slots; i++)
            if (sources[i] is { } s) Stop(s);
        CloseAudioDevice();
    }

    static void Fill(int slot, void* data, uint frames)
    {
        var buffer = new Span<float>(data, (int)frames * Channels);
        // Nothing may be thrown back into the sound library: it would end the process.
        try
        {
            var s = Volatile.Read(ref sources[slot]);
            if (s == null) buffer.Clear();
            else s.Render(buffer, Channels);
        }
        catch (Exception) { buffer.Clear(); }
    }

    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Callbacks = [&S0, &S1, &S2, &S3, &S4, &S5, &S6, &S7];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S0(void* d, uint n) => Fill(0, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S1(void* d, uint n) => Fill(1, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S2(void* d, uint n) => Fill(2, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S3(void* d, uint n) => Fill(3, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S4(void* d, uint n) => Fill(4, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S5(void* d, uint n) => Fill(5, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S6(void* d, uint n) => Fill(6, d, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void S7(void* d, uint n) => Fill(7, d, n);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Nothing(void* d, uint n) { }

    /// <summary>ALSA's error handler: file, line, function, error, format and its arguments, all ignored.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void AlsaSilent(byte* file, int line, byte* function, int err, byte* format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // The library stays loaded: the sound library loads the same one and keeps the handler.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&AlsaSilent);
    }
}
