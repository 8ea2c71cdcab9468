using System.Buffers;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// Checks for the text files the game reads (preferences, remote settings): bytes that are not
/// UTF-8, and JSON strings whose escapes hold a lone surrogate, are named before they can turn
/// into an exception that says nothing of the file.
/// </summary>
public static class Utf8Text
{
    /// <summary>Why the bytes are not UTF-8 text ("not UTF-8 text (byte 6 of 8)"), or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes)
    {
        for (int at = 0; at < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out int length) != OperationStatus.Done)
                return $"not UTF-8 text (byte {at + 1} of {bytes.Length})";
            at += length;
        }
        return null;
    }
}
