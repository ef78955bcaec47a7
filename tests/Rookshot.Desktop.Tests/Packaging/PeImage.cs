using System.Buffers.Binary;
using System.Text;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>
/// The little of a Windows executable (PE32+) that says how Windows will treat it: its subsystem and
/// its resources by type and id.
/// </summary>
internal sealed class PeImage
{
    public const int GuiSubsystem = 2, ConsoleSubsystem = 3;
    public const int IconType = 3, GroupIconType = 14, VersionType = 16;

    private readonly byte[] _file;
    private readonly List<(uint VirtualAddress, uint Size, uint FileOffset)> _sections = [];

    public int Subsystem { get; }

    /// <summary>Every resource with a numeric type and id (the first language of each), as stored.</summary>
    public Dictionary<(int Type, int Id), byte[]> Resources { get; } = [];

    public PeImage(byte[] file)
    {
        _file = file;
        if (U16(0) != 0x5A4D) throw new InvalidDataException("no MZ header");
        int pe = (int)U32(0x3C);
        if (U32(pe) != 0x4550) throw new InvalidDataException("no PE signature");
        int sections = U16(pe + 6), optionalSize = U16(pe + 20);
        int optional = pe + 24;
        if (U16(optional) != 0x20B) throw new InvalidDataException("not PE32+");
        Subsystem = U16(optional + 68);
        // Data directory 2 is the resource table; the directories start 112 bytes into a PE32+ header.
        uint resourceRva = U32(optional + 112 + 2 * 8);
        for (int i = 0, at = optional + optionalSize; i < sections; i++, at += 40)
            _sections.Add((U32(at + 12), Math.Max(U32(at + 8), U32(at + 16)), U32(at + 20)));
        if (resourceRva != 0) ReadResources(Offset(resourceRva));
    }

    // Three levels: type, id, language; an entry's high bit marks a subdirectory, offsets are from the table's start.
    private void ReadResources(int root)
    {
        foreach (var (type, typeDir) in Entries(root))
        {
            foreach (var (id, idDir) in Entries(root + typeDir))
            {
                var (_, data) = Entries(root + idDir).First();
                uint rva = U32(root + data), size = U32(root + data + 4);
                if (type >= 0 && id >= 0) Resources[(type, id)] = _file.AsSpan(Offset(rva), (int)size).ToArray();
            }
        }
    }

    private List<(int Id, int Offset)> Entries(int directory)
    {
        var found = new List<(int, int)>();
        int count = U16(directory + 12) + U16(directory + 14);
        for (int i = 0; i < count; i++)
        {
            uint name = U32(directory + 16 + i * 8), target = U32(directory + 20 + i * 8);
            found.Add(((name & 0x8000_0000) != 0 ? -1 : (int)name, (int)(target & 0x7FFF_FFFF)));
        }
        return found;
    }

    private int Offset(uint rva)
    {
        foreach (var (address, size, fileOffset) in _sections)
            if (rva >= address && rva < address + size) return (int)(fileOffset + (rva - address));
        throw new InvalidDataException($"RVA 0x{rva:X} is in no section");
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_file.AsSpan(at));

    /// <summary>The pixel sizes and icon ids an icon group lists (a size of 0 in the file means 256).</summary>
    public static List<(int Size, int IconId)> IconGroup(byte[] group)
    {
        var entries = new List<(int, int)>();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int at = 6 + i * 14;
            entries.Add((group[at] == 0 ? 256 : group[at], BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(at + 12))));
        }
        return entries;
    }

    /// <summary>The version block's fixed file version (major.minor.build.revision) and its strings by key.</summary>
    public static (Version FileVersion, Dictionary<string, string> Strings) VersionInfo(byte[] block)
    {
        Version? version = null;
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        Walk(block, 0, 0, ref version, strings);
        return (version ?? throw new InvalidDataException("no fixed file info"), strings);
    }

    // A node is its length, its value's length, a type (1: text), a zero-ended UTF-16 key, the value
    // and then its children, each part starting on 4 bytes. The root's value is VS_FIXEDFILEINFO;
    // the leaves under StringFileInfo are the key = text pairs.
    private static void Walk(byte[] block, int at, int depth, ref Version? version, Dictionary<string, string> strings)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at));
        int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at + 2));
        bool text = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at + 4)) == 1;
        int keyEnd = at + 6;
        while (BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(keyEnd)) != 0) keyEnd += 2;
        string key = Encoding.Unicode.GetString(block, at + 6, keyEnd - at - 6);
        int value = Align(keyEnd + 2);
        int valueBytes = text ? valueLength * 2 : valueLength;
        if (depth == 0)
        {
            if (key != "VS_VERSION_INFO" || BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(value)) != 0xFEEF04BD)
                throw new InvalidDataException("not a version block");
            uint ms = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(value + 8));
            uint ls = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(value + 12));
            version = new Version((int)(ms >> 16), (int)(ms & 0xFFFF), (int)(ls >> 16), (int)(ls & 0xFFFF));
        }
        else if (depth == 3 && text)
        {
            strings[key] = Encoding.Unicode.GetString(block, value, valueBytes).TrimEnd('\0');
        }
        for (int child = Align(value + valueBytes); child < at + length; )
        {
            int childLength = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(child));
            if (childLength == 0) break;
            Walk(block, child, depth + 1, ref version, strings);
            child = Align(child + childLength);
        }
    }

    private static int Align(int at) => (at + 3) & ~3;
}
