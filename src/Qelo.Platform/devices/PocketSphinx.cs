/*
 * Binds the native speech decoder and its configuration library for VoskRecognizer, which makes
 * the decoder calls under its lock. A configuration is parsed from the decoder's own argument
 * definitions, filled in and handed to ps_init; the stream and then an utterance must be started
 * before audio goes in. Handles are plain integers, with 0 for a failed creation.
 */
using System.Runtime.InteropServices;

namespace Qelo.Platform.Devices;

/// <summary>The calls of Debian's pocketsphinx 5prealpha (and its sphinxbase) that the recogniser uses.</summary>
internal static unsafe partial class PocketSphinx
{
    /// <summary>
    /// The name carries the library's ABI version; if it cannot be loaded, the first call throws
    /// DllNotFoundException, which VoskRecognizer's constructor turns into an IOException.
    /// </summary>
    const string Decoder = "libpocketsphinx.so.3";
    const string Base = "libsphinxbase.so.3";

    [LibraryImport(Decoder)]
    public static partial nint ps_args();

    [LibraryImport(Decoder)]
    public static partial nint ps_init(nint config);

    [LibraryImport(Decoder)]
    public static partial int ps_free(nint decoder);

    [LibraryImport(Decoder)]
    public static partial int ps_start_stream(nint decoder);

    [LibraryImport(Decoder)]
    public static partial int ps_start_utt(nint decoder);

    [LibraryImport(Decoder)]
    public static partial int ps_end_utt(nint decoder);

    /// <summary>
    /// The length counts samples, not bytes: 4096 bytes of audio are 2048 samples. A negative
    /// answer is a failure.
    /// </summary>
    [LibraryImport(Decoder)]
    public static partial int ps_process_raw(nint decoder, short* data, nuint samples, int noSearch, int fullUtterance);

    [LibraryImport(Decoder)]
    public static partial byte ps_get_in_speech(nint decoder);

    /// <summary>The best hypothesis so far; owned by the decoder, valid until its next call.</summary>
    [LibraryImport(Decoder)]
    public static partial nint ps_get_hyp(nint decoder, int* bestScore);

    [LibraryImport(Base, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint cmd_ln_parse_r(nint config, nint definitions, int argc, nint argv, int strict);

    [LibraryImport(Base)]
    public static partial int cmd_ln_free_r(nint config);

    [LibraryImport(Base, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void cmd_ln_set_str_r(nint config, string name, string value);

    /// <summary>
    /// The native parameter is a C long, which is pointer-sized on Linux, hence nint rather than
    /// int.
    /// </summary>
    [LibraryImport(Base, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void cmd_ln_set_int_r(nint config, string name, nint value);

    [LibraryImport(Base, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void cmd_ln_set_float_r(nint config, string name, double value);

    /// <summary>Where sphinxbase writes its log; a null stream silences it.</summary>
    [LibraryImport(Base)]
    public static partial void err_set_logfp(nint stream);
}
