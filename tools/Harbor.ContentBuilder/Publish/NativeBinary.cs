using System.Buffers.Binary;

namespace Harbor.ContentBuilder.Publish;

/// <summary>
/// Which platform a native executable or library is built for, read from its header, so a build for one platform
/// that picked up another's library is caught before a player meets it.
/// </summary>
public static class NativeBinary
{
    private const ushort ElfMachineX64 = 62;
    private const ushort PeMachineAmd64 = 0x8664;

    /// <summary>"linux-x64" for an x86-64 ELF file, "win-x64" for an x86-64 PE file, else null.</summary>
    public static string? PlatformOf(string file)
    {
        var header = new byte[4096];
        int length;
        using (var stream = File.OpenRead(file)) length = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        var bytes = header.AsSpan(0, length);

        if (bytes.Length >= 20 && bytes[..4].SequenceEqual("\u007fELF"u8) && bytes[4] == 2)
            return BinaryPrimitives.ReadUInt16LittleEndian(bytes[18..]) == ElfMachineX64 ? PlayerPlatform.LinuxX64.Name : null;

        if (bytes.Length >= 64 && bytes[..2].SequenceEqual("MZ"u8))
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(bytes[0x3C..]);
            if (pe > 0 && pe + 6 <= bytes.Length && bytes.Slice(pe, 4).SequenceEqual("PE\0\0"u8))
                return BinaryPrimitives.ReadUInt16LittleEndian(bytes[(pe + 4)..]) == PeMachineAmd64 ? PlayerPlatform.WinX64.Name : null;
        }
        return null;
    }
}
