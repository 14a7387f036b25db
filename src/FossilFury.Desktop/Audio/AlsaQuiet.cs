using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FossilFury.Desktop.Audio;

/// <summary>
/// The ALSA library prints every failed lookup of a missing sound card straight to stderr (some 35 lines per start on
/// a machine without one). Its error handler is process-wide: a quiet one keeps that noise off the player's terminal;
/// the audio layer still logs the outcome in one line.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Apply()
    {
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: the sound layer uses another backend or none, and there is nothing to quieten.
        }
    }

    // The real handler is variadic; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
