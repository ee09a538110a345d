using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Brindle.Desktop.Store;

/// <summary>
/// The CRC-32 stored beside every preference row, over its key and its typed value, so a value changed by damage
/// to the file (a flipped bit SQLite's own checks cannot see) is found instead of being read as the player's.
/// What is hashed: the key's UTF-8 length (4 bytes, little-endian) and bytes, then one type byte and the value:
/// 'i' and the integer as 8 bytes little-endian, 't' and the text's UTF-8 bytes, 'r' and the real number's 8
/// bytes, 'b' and the blob, 'n' for NULL. Keys and texts are hashed as they decode, so bytes that are not UTF-8
/// never match. The format is part of the file: changing it would make every stored row look damaged.
/// </summary>
internal static class RowChecksum
{
    public static uint Of(string key, PrefValue value) => Of(key, value.Boxed);

    /// <summary>The checksum of a row as read from SQLite (long, string, double, byte[] or null).</summary>
    public static uint Of(string key, object? value)
    {
        var crc = new Crc32();
        var keyBytes = Encoding.UTF8.GetBytes(key);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, keyBytes.Length);
        crc.Append(n[..4]);
        crc.Append(keyBytes);
        switch (value)
        {
            case long l:
                crc.Append("i"u8);
                BinaryPrimitives.WriteInt64LittleEndian(n, l);
                crc.Append(n);
                break;
            case string s:
                crc.Append("t"u8);
                crc.Append(Encoding.UTF8.GetBytes(s));
                break;
            case double d:
                crc.Append("r"u8);
                BinaryPrimitives.WriteDoubleLittleEndian(n, d);
                crc.Append(n);
                break;
            case byte[] b:
                crc.Append("b"u8);
                crc.Append(b);
                break;
            default:
                crc.Append("n"u8);
                break;
        }
        return crc.GetCurrentHashAsUInt32();
    }
}
