using System.Runtime.InteropServices;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The computer's default microphone through OpenAL's capture, in the OpenAL library the game's sound already uses
/// (the one MonoGame brings), for a grown-up recording the game's lines: 16-bit mono at <see cref="Rate"/>. A computer
/// without one, or without the library, has none: the corner then says so. What it hears goes only to the game,
/// which keeps it in the user's folder.
/// </summary>
public sealed unsafe class MicrophoneCapture : IVoiceCapture
{
    public const int Rate = 22050;
    private const int MonoSixteen = 0x1101;        // AL_FORMAT_MONO16
    private const int CaptureSamples = 0x312;      // ALC_CAPTURE_SAMPLES
    private const int DefaultCaptureName = 0x311;  // ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER

    /// <summary>The OpenAL library's names beside the game and on the system, per platform.</summary>
    private static readonly string[] Libraries = { "libopenal.so", "libopenal.so.1", "soft_oal.dll", "OpenAL32.dll", "libopenal.1.dylib", "libopenal.dylib" };

    private readonly GameLog _log;
    private bool _looked;
    private IntPtr _device;
    private bool _started;
    private short[] _buffer = new short[Rate / 4];

    private delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr> _open;
    private delegate* unmanaged[Cdecl]<IntPtr, void> _start;
    private delegate* unmanaged[Cdecl]<IntPtr, void> _stop;
    private delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void> _getInteger;
    private delegate* unmanaged[Cdecl]<IntPtr, void*, int, void> _samples;
    private delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _getString;

    public MicrophoneCapture(GameLog log) => _log = log;

    public bool Available => Device != IntPtr.Zero;

    public int SampleRate => Rate;

    private IntPtr Device
    {
        get
        {
            if (_looked) return _device;
            _looked = true;
            if (!Bind())
            {
                _log.Info("microphone: none (no OpenAL library)");
                return IntPtr.Zero;
            }
            // A second of room, read every frame.
            _device = _open(null, Rate, MonoSixteen, Rate);
            var name = Marshal.PtrToStringUTF8((IntPtr)_getString(IntPtr.Zero, DefaultCaptureName)) ?? "";
            _log.Info(_device == IntPtr.Zero ? "microphone: none found" : $"microphone: {name}, {Rate} Hz");
            return _device;
        }
    }

    private bool Bind()
    {
        foreach (var name in Libraries)
        {
            var path = Path.Combine(AppContext.BaseDirectory, name);
            if (!NativeLibrary.TryLoad(path, out var lib) && !NativeLibrary.TryLoad(name, out lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "alcCaptureOpenDevice", out var open)
                || !NativeLibrary.TryGetExport(lib, "alcCaptureStart", out var start)
                || !NativeLibrary.TryGetExport(lib, "alcCaptureStop", out var stop)
                || !NativeLibrary.TryGetExport(lib, "alcGetIntegerv", out var getInteger)
                || !NativeLibrary.TryGetExport(lib, "alcCaptureSamples", out var samples)
                || !NativeLibrary.TryGetExport(lib, "alcGetString", out var getString)) continue;
            _open = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr>)open;
            _start = (delegate* unmanaged[Cdecl]<IntPtr, void>)start;
            _stop = (delegate* unmanaged[Cdecl]<IntPtr, void>)stop;
            _getInteger = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void>)getInteger;
            _samples = (delegate* unmanaged[Cdecl]<IntPtr, void*, int, void>)samples;
            _getString = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)getString;
            return true;
        }
        return false;
    }

    public void Start()
    {
        if (Device == IntPtr.Zero) return;
        if (_started) _stop(_device);
        _start(_device);
        _started = true;
        // Whatever was waiting from before is dropped.
        Drain(null);
    }

    public void Take(List<short> into)
    {
        if (_started) Drain(into);
    }

    private void Drain(List<short>? into)
    {
        int waiting;
        _getInteger(_device, CaptureSamples, 1, &waiting);
        while (waiting > 0)
        {
            var n = Math.Min(waiting, _buffer.Length);
            fixed (short* b = _buffer) _samples(_device, b, n);
            if (into != null)
                for (var i = 0; i < n; i++) into.Add(_buffer[i]);
            waiting -= n;
        }
    }

    public void Stop()
    {
        if (!_started) return;
        _stop(_device);
        _started = false;
    }
}
