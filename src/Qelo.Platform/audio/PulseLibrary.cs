/*
 * Binds the exports of two native libraries to typed function pointers and holds the constants,
 * offsets and struct layouts those calls depend on. Load is the way to get an instance: it opens
 * both libraries, then the private constructor looks up each export, so a caller gets either a
 * fully bound object or null with a reason. PulseAudio uses the mainloop, context and operation
 * pointers to list sources, and PulseCapture uses the Simple ones to record. Both turn error codes
 * into text through Describe.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Qelo.Platform.Audio;

/// <summary>
/// The calls of libpulse and libpulse-simple that Qelo uses, bound when the libraries load, so a
/// machine without PulseAudio is told so once instead of failing at the first call.
/// </summary>
internal sealed unsafe class PulseLibrary
{
    /// <summary>
    /// The name with the major version is the one installed for running programs, and it ties the
    /// bindings below to that binary interface.
    /// </summary>
    public const string PulseName = "libpulse.so.0";
    public const string SimpleName = "libpulse-simple.so.0";

    /// <summary>
    /// These numbers repeat values from the C headers; the compiler cannot check them, so a wrong
    /// one would only show at run time.
    /// </summary>
    public const int ContextNoAutospawn = 1;
    /// <summary>
    /// Ready, failed and terminated are the states that end the wait in PulseAudio.List; other
    /// values mean the connection is still being set up.
    /// </summary>
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    public const int OperationRunning = 0;
    public const int SampleS16Le = 3;
    public const int StreamRecord = 2;
    /// <summary>
    /// PulseAudio's "no such object" index; a source whose monitor-of-sink field holds it is not a
    /// monitor.
    /// </summary>
    public const uint InvalidIndex = uint.MaxValue;

    // Offsets in pa_source_info and pa_server_info on 64-bit Linux.
    public const int SourceNameOffset = 0;
    /// <summary>
    /// The name pointer takes 8 bytes and the 32-bit index 4, and 4 bytes of padding align the next
    /// pointer at 16.
    /// </summary>
    public const int SourceDescriptionOffset = 16;
    public const int SourceMonitorOfSinkOffset = 308;
    /// <summary>
    /// Four pointers take 32 bytes and the 12-byte sample spec ends at 44; padding puts the default
    /// sink name at 48 and the default source name at 56.
    /// </summary>
    public const int ServerDefaultSourceOffset = 56;

    /// <summary>
    /// Each signature must match the C prototype exactly, since nothing checks arguments at the
    /// call; nint stands for opaque native pointers.
    /// </summary>
    public readonly delegate* unmanaged<nint> MainloopNew;
    public readonly delegate* unmanaged<nint, void> MainloopFree;
    public readonly delegate* unmanaged<nint, nint> MainloopGetApi;
    public readonly delegate* unmanaged<nint, int, int> MainloopPrepare;
    public readonly delegate* unmanaged<nint, int> MainloopPoll;
    public readonly delegate* unmanaged<nint, int> MainloopDispatch;
    public readonly delegate* unmanaged<nint, byte*, nint> ContextNew;
    public readonly delegate* unmanaged<nint, byte*, int, nint, int> ContextConnect;
    public readonly delegate* unmanaged<nint, void> ContextDisconnect;
    public readonly delegate* unmanaged<nint, void> ContextUnref;
    public readonly delegate* unmanaged<nint, int> ContextGetState;
    public readonly delegate* unmanaged<nint, int> ContextErrno;
    /// <summary>
    /// The callback type here must stay the same as the signature of PulseAudio.OnSourceInfo, whose
    /// address is passed in.
    /// </summary>
    public readonly delegate* unmanaged<nint, delegate* unmanaged<nint, nint, int, nint, void>, nint, nint> ContextGetSourceInfoList;
    public readonly delegate* unmanaged<nint, delegate* unmanaged<nint, nint, nint, void>, nint, nint> ContextGetServerInfo;
    public readonly delegate* unmanaged<nint, int> OperationGetState;
    public readonly delegate* unmanaged<nint, void> OperationUnref;
    public readonly delegate* unmanaged<int, nint> StrError;
    public readonly delegate* unmanaged<byte*, byte*, int, byte*, byte*, SampleSpec*, nint, BufferAttr*, int*, nint> SimpleNew;
    /// <summary>
    /// Blocks until the requested number of bytes has arrived; a negative result means failure,
    /// with the code written through the int pointer.
    /// </summary>
    public readonly delegate* unmanaged<nint, void*, nuint, int*, int> SimpleRead;
    public readonly delegate* unmanaged<nint, void> SimpleFree;

    /// <summary>
    /// GetExport throws EntryPointNotFoundException for a missing name, which Load turns into a
    /// null result.
    /// </summary>
    PulseLibrary(nint pulse, nint simple)
    {
        MainloopNew = (delegate* unmanaged<nint>)NativeLibrary.GetExport(pulse, "pa_mainloop_new");
        MainloopFree = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(pulse, "pa_mainloop_free");
        MainloopGetApi = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(pulse, "pa_mainloop_get_api");
        MainloopPrepare = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(pulse, "pa_mainloop_prepare");
        MainloopPoll = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(pulse, "pa_mainloop_poll");
        MainloopDispatch = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(pulse, "pa_mainloop_dispatch");
        ContextNew = (delegate* unmanaged<nint, byte*, nint>)NativeLibrary.GetExport(pulse, "pa_context_new");
        ContextConnect = (delegate* unmanaged<nint, byte*, int, nint, int>)NativeLibrary.GetExport(pulse, "pa_context_connect");
        ContextDisconnect = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(pulse, "pa_context_disconnect");
        ContextUnref = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(pulse, "pa_context_unref");
        ContextGetState = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(pulse, "pa_context_get_state");
        ContextErrno = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(pulse, "pa_context_errno");
        ContextGetSourceInfoList = (delegate* unmanaged<nint, delegate* unmanaged<nint, nint, int, nint, void>, nint, nint>)
            NativeLibrary.GetExport(pulse, "pa_context_get_source_info_list");
        ContextGetServerInfo = (delegate* unmanaged<nint, delegate* unmanaged<nint, nint, nint, void>, nint, nint>)
            NativeLibrary.GetExport(pulse, "pa_context_get_server_info");
        OperationGetState = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(pulse, "pa_operation_get_state");
        OperationUnref = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(pulse, "pa_operation_unref");
        StrError = (delegate* unmanaged<int, nint>)NativeLibrary.GetExport(pulse, "pa_strerror");
        // The pa_simple_ calls are looked up in the second library; the lookups above use the
        // first.
        SimpleNew = (delegate* unmanaged<byte*, byte*, int, byte*, byte*, SampleSpec*, nint, BufferAttr*, int*, nint>)
            NativeLibrary.GetExport(simple, "pa_simple_new");
        SimpleRead = (delegate* unmanaged<nint, void*, nuint, int*, int>)NativeLibrary.GetExport(simple, "pa_simple_read");
        SimpleFree = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(simple, "pa_simple_free");
    }

    /// <summary>Loads both libraries; null with the reason when either is missing or lacks a call.</summary>
    public static PulseLibrary? Load(string pulseName, string simpleName, out string problem)
    {
        // TryLoad answers false instead of throwing, so a missing library becomes a reason text.
        if (!NativeLibrary.TryLoad(pulseName, out nint pulse))
        {
            problem = "the PulseAudio library " + pulseName + " is not installed";
            return null;
        }
        if (!NativeLibrary.TryLoad(simpleName, out nint simple))
        {
            problem = "the PulseAudio library " + simpleName + " is not installed";
            return null;
        }
        try
        {
            // The out value must be set before returning; on success it is empty, so callers tell
            // failure by the null result and not by this text.
            problem = "";
            return new PulseLibrary(pulse, simple);
        }
        catch (EntryPointNotFoundException e)
        {
            problem = "the PulseAudio library lacks a call: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// A null pointer from StrError gives a null string, and then the whole fallback applies, such
    /// as "error 5" for code 5.
    /// </summary>
    public string Describe(int error) => Marshal.PtrToStringUTF8(StrError(error)) ?? "error " + error;

    /// <summary>Text as the NUL-terminated UTF-8 that C expects; null stays null.</summary>
    public static byte[]? Utf8(string? text) => text == null ? null : Encoding.UTF8.GetBytes(text + "\0");

    /// <summary>
    /// Passed to native code by pointer, so field order and types must follow pa_sample_spec: 4 + 4
    /// + 1 bytes, padded to 12.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Five 32-bit fields, 20 bytes, in the order of pa_buffer_attr. Sizes are in bytes, and
    /// uint.MaxValue leaves a field to the server's default; PulseCapture does that for all but
    /// FragSize.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }
}
