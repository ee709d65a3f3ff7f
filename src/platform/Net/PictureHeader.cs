/*
 * Tells the format from the leading bytes, then takes a PNG's size from fixed offsets or walks a
 * JPEG's segments to its frame header.
 */
using System.Buffers.Binary;

namespace HitchHaul.Platform.Net;

/// <summary>
/// Reads the size that a PNG or JPEG header claims. Used only to name the size of a picture
/// that the decoder's own header check has already turned away.
/// </summary>
internal static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> data, out long width, out long height)
    {
        width = height = 0;
        // After the 8-byte signature and 4-byte chunk length, the type is at 12, width at 16 and
        // height at 20, ending at 24.
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpegFrame(data, out width, out height);
        return false;
    }

    private static bool TryReadJpegFrame(ReadOnlySpan<byte> data, out long width, out long height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            // These markers carry no length field, so only their two bytes are skipped.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            // C4, C8 and CC fall in the range but are not frame headers.
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 9 > data.Length) return false;
                // Height precedes width, after marker, length and one precision byte.
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return true;
            }
            if (length < 2) return false;
            // The length counts its own two bytes but not the marker's: from i = 2, length 16
            // leads to 20.
            i += 2 + length;
        }
        return false;
    }
}
