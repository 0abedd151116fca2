using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>Sends Raylib's own warnings and errors to <see cref="Log"/>; its information lines are dropped.</summary>
internal static unsafe class RaylibLog
{
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // the atlas packer says this of tall glyphs (accents stacked on capitals); they still draw
            if (message.Contains("size is bigger than expected font size", StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) Log.Error("Raylib: " + message);
            else Log.Warning("Raylib: " + message);
        }
        catch
        {
            // an exception must never unwind into native code
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    /// <summary>
    /// ALSA prints a screen of errors to stderr when a machine has no sound card; the sound
    /// device's own warning through our log says the same in one line.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }
}
