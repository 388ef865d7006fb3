using System.Buffers.Binary;

namespace Corvane;

/// <summary>Frame lengths on the wire: signed 32-bit, most significant byte first.</summary>
public static class Utils
{
    public static byte[] IntToBytesBigEndian(int value)
    {
        var bytes = new byte[4];
        IntToBytesBigEndianNonAlloc(value, bytes);
        return bytes;
    }

    public static void IntToBytesBigEndianNonAlloc(int value, byte[] bytes) => BinaryPrimitives.WriteInt32BigEndian(bytes, value);

    public static int BytesToIntBigEndian(byte[] bytes) => BinaryPrimitives.ReadInt32BigEndian(bytes);
}
