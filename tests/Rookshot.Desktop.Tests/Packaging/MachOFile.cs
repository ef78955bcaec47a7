/*
 * Parses Mach-O bytes held wholly in memory. Read tells a thin file from a universal one and has
 * ReadSlice walk the load commands of each slice, gathering the minimum macOS and, through Check
 * and PagesMatch, the state of the signature. Universal headers and signature data are big-endian,
 * while slice headers and load commands are read as little-endian. Malformed structure mostly ends
 * in an exception, whereas a signature that does not hold is reported as Broken.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>
/// What the bundle checks need of a Mach-O file, read from its bytes: each architecture's slice (one,
/// or several in a universal file), its file type, the oldest macOS it asks for, and whether it
/// carries a code signature whose page hashes still match the bytes they cover.
/// </summary>
internal sealed class MachOFile
{
    public const int CpuArm64 = 0x0100000C;
    public const int CpuX64 = 0x01000007;
    public const uint TypeExecute = 2;

    /// <summary>
    /// The thin magics are compared with a little-endian read and the two universal ones with a
    /// big-endian read.
    /// </summary>
    private const uint Magic64 = 0xFEEDFACF;
    private const uint Magic32 = 0xFEEDFACE;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint FatMagic64 = 0xCAFEBABF;
    private const uint LoadCodeSignature = 0x1D;
    private const uint LoadBuildVersion = 0x32;
    private const uint LoadMinMacOS = 0x24;
    private const uint SuperBlobMagic = 0xFADE0CC0;
    private const uint CodeDirectoryMagic = 0xFADE0C02;

    private MachOFile(IReadOnlyList<MachOSlice> slices) => Slices = slices;

    public IReadOnlyList<MachOSlice> Slices { get; }

    /// <summary>True when the bytes start like a Mach-O file, thin or universal.</summary>
    public static bool LooksLikeOne(ReadOnlySpan<byte> head)
    {
        if (head.Length < 4) return false;
        uint little = BinaryPrimitives.ReadUInt32LittleEndian(head), big = BinaryPrimitives.ReadUInt32BigEndian(head);
        return little is Magic64 or Magic32 || big is FatMagic or FatMagic64;
    }

    public static MachOFile Read(byte[] bytes)
    {
        uint big = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        // Anything without a universal magic is taken as one slice filling the file; ReadSlice
        // then throws if it is no Mach-O at all.
        if (big is not (FatMagic or FatMagic64)) return new MachOFile([ReadSlice(bytes, 0, bytes.Length)]);
        bool wide = big == FatMagic64;
        int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)));
        var slices = new List<MachOSlice>();
        // Entries start after the magic and the count. The wide form has 64-bit offsets and sizes,
        // so its entries take 32 bytes instead of 20 and its size field sits at 16 instead of 12.
        for (int i = 0, at = 8; i < count; i++, at += wide ? 32 : 20)
        {
            long offset = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at + 8)) : BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
            long size = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at + 16)) : BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12));
            slices.Add(ReadSlice(bytes, checked((int)offset), checked((int)size)));
        }
        return new MachOFile(slices);
    }

    private static MachOSlice ReadSlice(byte[] bytes, int start, int length)
    {
        // Offsets inside a slice count from the slice's own start, so all reading below goes
        // through this span and never adds start again.
        var slice = bytes.AsSpan(start, length);
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(slice);
        if (magic is not (Magic64 or Magic32)) throw new InvalidDataException($"no Mach-O header at {start} (magic {magic:X8})");
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(slice[4..]);
        uint fileType = BinaryPrimitives.ReadUInt32LittleEndian(slice[12..]);
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(slice[16..]);
        // The 64-bit header has one more four-byte field than the 32-bit one, so its commands
        // start at 32 instead of 28.
        int at = magic == Magic64 ? 32 : 28;
        Version? minimum = null;
        SignatureState signature = SignatureState.None;
        for (uint i = 0; i < commands; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(slice[at..]);
            int size = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 4)..]));
            // The minimum version stands 12 bytes into this command but 8 into the older one
            // below. If a slice has both, the later one wins.
            if (command == LoadBuildVersion) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 12)..]));
            else if (command == LoadMinMacOS) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 8)..]));
            else if (command == LoadCodeSignature)
            {
                int dataOffset = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 8)..]));
                int dataSize = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(slice[(at + 12)..]));
                signature = Check(slice, slice.Slice(dataOffset, dataSize));
            }
            // A size of zero would leave the walk on the same command until the count ran out.
            if (size <= 0) throw new InvalidDataException($"load command {i} has size {size}");
            at += size;
        }
        return new MachOSlice(cpu, fileType, minimum, signature);
    }

    /// <summary>The signature's main code directory against the pages it hashes.</summary>
    private static SignatureState Check(ReadOnlySpan<byte> slice, ReadOnlySpan<byte> blob)
    {
        // The blob holds a magic, a length and a count, then eight-byte index entries from byte
        // 12: a slot number and an offset from the blob's start. Only slot 0, the main code
        // directory, is examined; a blob without it is Broken.
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != SuperBlobMagic) return SignatureState.Broken;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(blob[8..]);
        for (int i = 0; i < count; i++)
        {
            uint slot = BinaryPrimitives.ReadUInt32BigEndian(blob[(12 + 8 * i)..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(blob[(16 + 8 * i)..]));
            if (slot != 0) continue;
            var directory = blob[offset..];
            if (BinaryPrimitives.ReadUInt32BigEndian(directory) != CodeDirectoryMagic) return SignatureState.Broken;
            return PagesMatch(slice, directory) ? SignatureState.Valid : SignatureState.Broken;
        }
        return SignatureState.Broken;
    }

    private static bool PagesMatch(ReadOnlySpan<byte> slice, ReadOnlySpan<byte> directory)
    {
        int hashOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(directory[16..]));
        uint slots = BinaryPrimitives.ReadUInt32BigEndian(directory[28..]);
        int codeLimit = checked((int)BinaryPrimitives.ReadUInt32BigEndian(directory[32..]));
        int hashSize = directory[36];
        byte hashType = directory[37];
        // The page size is stored as a power of two: 12 means 4096 bytes, 14 means 16384.
        int pageSize = 1 << directory[39];
        Span<byte> hash = stackalloc byte[64];
        for (int i = 0; i < slots; i++)
        {
            int from = i * pageSize;
            // The last page ends at the code limit, not at a full page: with 4096-byte pages and a
            // limit of 10000, page 2 covers bytes 8192 to 10000.
            var page = slice[from..Math.Min(from + pageSize, codeLimit)];
            int written = hashType switch
            {
#pragma warning disable CA5350 // older code directories hash with SHA-1: compared here, not trusted
                1 => SHA1.HashData(page, hash),
#pragma warning restore CA5350
                2 or 3 => SHA256.HashData(page, hash),
                4 => SHA384.HashData(page, hash),
                _ => -1,
            };
            // An unknown hash type gives -1 and fails here. A stored hash may be shorter than the
            // computed one; then only its leading bytes are compared.
            if (written < hashSize) return false;
            if (!hash[..hashSize].SequenceEqual(directory.Slice(hashOffset + i * hashSize, hashSize))) return false;
        }
        // The hashes must cover all the code, or a directory with too few, even none, would pass
        // the loop. A limit of 10000 with 4096-byte pages needs 14095 / 4096 = 3.
        return slots == (uint)((codeLimit + pageSize - 1) / pageSize);
    }

    /// <summary>
    /// The major version is in the upper 16 bits, then one byte each for minor and patch:
    /// 0x000E0501 is 14.5.1.
    /// </summary>
    private static Version Packed(uint value) => new((int)(value >> 16), (int)((value >> 8) & 0xFF), (int)(value & 0xFF));
}
