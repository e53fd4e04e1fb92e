using System.Buffers.Binary;

namespace Zelvar.Tools.Art;

/// <summary>
/// A Windows icon file (.ico) holding PNG pictures, one per size: the header, one 16-byte directory
/// entry per picture, then the PNG files themselves. Windows reads PNG entries of any size; a 256-pixel
/// picture is written with width and height 0, as the format wants.
/// </summary>
public static class IcoFile
{
    public static byte[] Build(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("an icon file needs at least one picture", nameof(pictures));
        const int header = 6, entry = 16;
        int offset = header + entry * pictures.Count;
        var file = new byte[offset + pictures.Sum(p => p.Png.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            if (size < 1 || size > 256) throw new ArgumentOutOfRangeException(nameof(pictures), size, "an icon picture is 1 to 256 pixels wide");
            var e = span.Slice(header + i * entry, entry);
            e[0] = (byte)(size == 256 ? 0 : size);
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);   // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);  // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }
}
