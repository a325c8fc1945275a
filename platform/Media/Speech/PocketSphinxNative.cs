/*
 * Binds the C functions of the two speech libraries, leaving the decoder and its configuration as
 * raw handles. Call order matters: ps_args supplies the option definitions for cmd_ln_parse_r,
 * whose result configures ps_init, and an utterance then runs from ps_start_utt through
 * ps_process_raw to ps_end_utt. The garbage collector does not release these handles; ps_free and
 * cmd_ln_free_r do.
 */
using System.Runtime.InteropServices;

namespace Tessarim.Media.Speech;

/// <summary>
/// The few entry points of Debian's libpocketsphinx3 / libsphinxbase3 (5prealpha API) the
/// recogniser needs. The configuration goes through cmd_ln_parse_r, not the variadic cmd_ln_init.
/// </summary>
internal static unsafe partial class PocketSphinxNative
{
    internal const string PocketSphinxLib = "libpocketsphinx.so.3";
    internal const string SphinxBaseLib = "libsphinxbase.so.3";

    [LibraryImport(PocketSphinxLib)]
    internal static partial IntPtr ps_args();

    [LibraryImport(SphinxBaseLib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr cmd_ln_parse_r(IntPtr inoutCmdln, IntPtr defn, int argc, string[] argv, int strict);

    [LibraryImport(SphinxBaseLib)]
    internal static partial int cmd_ln_free_r(IntPtr cmdln);

    [LibraryImport(PocketSphinxLib)]
    internal static partial IntPtr ps_init(IntPtr config);

    [LibraryImport(PocketSphinxLib)]
    internal static partial int ps_free(IntPtr ps);

    [LibraryImport(PocketSphinxLib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int ps_set_jsgf_file(IntPtr ps, string name, string path);

    [LibraryImport(PocketSphinxLib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int ps_set_search(IntPtr ps, string name);

    [LibraryImport(PocketSphinxLib)]
    internal static partial int ps_start_utt(IntPtr ps);

    /// <summary>
    /// nSamples counts 16-bit samples, not bytes: a 2048-byte buffer is passed as 1024. The memory
    /// behind data must stay pinned during the call.
    /// </summary>
    [LibraryImport(PocketSphinxLib)]
    internal static partial int ps_process_raw(IntPtr ps, short* data, nuint nSamples, int noSearch, int fullUtt);

    [LibraryImport(PocketSphinxLib)]
    internal static partial byte ps_get_in_speech(IntPtr ps);

    [LibraryImport(PocketSphinxLib)]
    internal static partial int ps_end_utt(IntPtr ps);

    /// <summary>
    /// Returned as a pointer because the decoder owns the text: marshalling it as a string would
    /// free that memory. Zero means there is no hypothesis.
    /// </summary>
    [LibraryImport(PocketSphinxLib)]
    internal static partial IntPtr ps_get_hyp(IntPtr ps, out int bestScore);
}
