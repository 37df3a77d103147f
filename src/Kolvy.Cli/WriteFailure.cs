namespace Kolvy.Cli;

/// <summary>Why a write to a file failed, in the program's words rather than the runtime's.</summary>
internal static class WriteFailure
{
    /// <summary>
    /// A file at the largest size the process may write (EFBIG): a file-size limit such as `ulimit -f`, or the file
    /// system's own. The runtime reports it as an argument out of range ("Specified file length was too large ...").
    /// </summary>
    public const string TooLarge = "File too large: it reached the file-size limit of the process (`ulimit -f`) or of its file system";

    public static bool IsTooLarge(Exception ex) => ex is ArgumentOutOfRangeException;

    /// <summary>A size in bytes as a person reads it: "4 MB", "512 KB".</summary>
    public static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KB";

    public static string Reason(Exception ex) => IsTooLarge(ex) ? TooLarge : KolvyCommand.OneLine(ex.Message).TrimEnd('.');
}
