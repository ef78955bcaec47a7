/*
 * Checks the one bundle that the fixture unpacks and these tests share. Contents are read from the
 * unpacked folder, but permissions come from the modes recorded in the zip's entries. IsMachO
 * picks out the binaries by their first four bytes, MachOFile reads their slices, and Plist parses
 * Info.plist anew on each call. The tests that need a damaged or universal binary build it in
 * memory from a copy, so the shared folder stays as it was.
 */
using System.Buffers.Binary;
using System.Xml;
using System.Xml.Linq;

namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>
/// The macOS download as a Mac would take it apart: no Mac runs here, so the bundle is checked, not
/// started: its layout, its Info.plist, the modes inside the zip and every arm64 file's signature.
/// </summary>
public sealed class MacBundleTests(MacBundleFixture bundle) : IClassFixture<MacBundleFixture>
{
    [Fact]
    public void The_zip_is_named_for_the_version_and_the_architecture_and_holds_only_the_app()
    {
        Assert.Equal($"rookshot-{bundle.Version}-macos-arm64.zip", Path.GetFileName(bundle.ZipPath));
        Assert.All(bundle.Modes.Keys, name => Assert.StartsWith("Rookshot.app/", name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Rookshot.app/Contents/Info.plist")]
    [InlineData("Rookshot.app/Contents/MacOS/rookshot")]
    [InlineData("Rookshot.app/Contents/MacOS/rookshot.dll")]
    [InlineData("Rookshot.app/Contents/MacOS/rookshot.runtimeconfig.json")]
    [InlineData("Rookshot.app/Contents/MacOS/rookshot.deps.json")]
    [InlineData("Rookshot.app/Contents/MacOS/libraylib.dylib")]
    [InlineData("Rookshot.app/Contents/MacOS/libcoreclr.dylib")]
    [InlineData("Rookshot.app/Contents/Resources/rookshot.icns")]
    [InlineData("Rookshot.app/Contents/Resources/rookshot.png")]
    [InlineData("Rookshot.app/Contents/Resources/assets/scenes/Level1.scene.json")]
    public void Each_file_is_in_its_place(string path) =>
        Assert.True(File.Exists(Path.Combine(bundle.Unpacked, path)), path + " is missing from the bundle");

    [Fact]
    public void Nothing_is_left_beside_the_program_that_belongs_in_Resources_and_no_debug_symbols_ship()
    {
        var macOS = Path.Combine(bundle.Contents, "MacOS");
        Assert.False(Directory.Exists(Path.Combine(macOS, "assets")));
        Assert.False(File.Exists(Path.Combine(macOS, "rookshot.png")));
        Assert.DoesNotContain(bundle.Files, f => f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Resources_holds_every_shipped_asset_and_the_program_finds_them_there()
    {
        var source = Path.Combine(Tool.CheckoutRoot, "assets");
        var resources = Path.Combine(bundle.Contents, "Resources");
        static string[] Under(string folder) =>
            [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];
        // Comparing the two sorted path lists catches a missing asset as well as an extra one; the
        // files' contents are not compared.
        Assert.Equal(Under(source), Under(Path.Combine(resources, "assets")));
        // The program's folder is passed with a trailing separator, the form
        // AppContext.BaseDirectory has, and the answer must come back without one.
        Assert.Equal(resources, Boot.ShippedFolder(Path.Combine(bundle.Contents, "MacOS") + Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("CFBundleIdentifier", "org.rookshot.game")]
    [InlineData("CFBundleName", "Rookshot")]
    [InlineData("CFBundleDisplayName", "Rookshot")]
    [InlineData("CFBundleExecutable", "rookshot")]
    [InlineData("CFBundleIconFile", "rookshot.icns")]
    [InlineData("CFBundlePackageType", "APPL")]
    [InlineData("LSMinimumSystemVersion", "15.0")]
    [InlineData("NSHighResolutionCapable", "false")]
    public void The_plist_says(string key, string value) => Assert.Equal(value, Plist()[key]);

    [Fact]
    public void The_plist_carries_the_games_version_in_both_version_keys()
    {
        var plist = Plist();
        // Cuts off a pre-release or build suffix: 2.0.1-beta.3 gives 2.0.1, and a version without
        // a suffix stays whole.
        var numeric = bundle.Version.Split('-', '+')[0];
        Assert.Equal(numeric, plist["CFBundleShortVersionString"]);
        Assert.Equal(numeric, plist["CFBundleVersion"]);
    }

    [Fact]
    public void The_plist_names_an_executable_program_and_a_readable_icon()
    {
        var plist = Plist();
        var entry = "Rookshot.app/Contents/MacOS/" + plist["CFBundleExecutable"];
        // The mask keeps the nine permission bits and drops the file type: a regular file's 0x81ED
        // becomes 0x1ED, which is 755 in octal.
        Assert.Equal(0b111_101_101, bundle.Modes[entry] & 0x1FF);
        var program = MachOFile.Read(File.ReadAllBytes(Path.Combine(bundle.Unpacked, entry)));
        Assert.All(program.Slices, s => Assert.Equal(MachOFile.TypeExecute, s.FileType));
        Assert.Contains(program.Slices, s => s.Cpu == MachOFile.CpuArm64);

        // An icon family: "icns", its whole length, then typed elements up to that length.
        var icon = File.ReadAllBytes(Path.Combine(bundle.Contents, "Resources", plist["CFBundleIconFile"]));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icon, 0, 4));
        // The length is big-endian and counts the eight header bytes too, so it must equal the
        // file's size.
        Assert.Equal(icon.Length, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
        var types = new List<string>();
        // Elements start after the eight-byte header. Each one's length includes its own type and
        // length fields, so adding it lands on the next element's type.
        for (int at = 8; at < icon.Length; at += BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(at + 4)))
            types.Add(System.Text.Encoding.ASCII.GetString(icon, at, 4));
        // The Dock's 128 and 512 px images, and the list's 16 px one.
        Assert.Superset(new HashSet<string> { "is32", "it32", "ic09" }, new HashSet<string>(types));
    }

    [Fact]
    public void Every_MachO_file_is_executable_and_every_other_file_and_folder_has_plain_modes()
    {
        // Folder entries end in '/' and must be sorted out first, since IsMachO opens its path as
        // a file. Folders and Mach-O files need 755, everything else 644, and a failure prints the
        // mode it found in octal.
        foreach (var (name, mode) in bundle.Modes)
        {
            int permissions = mode & 0x1FF;
            if (name.EndsWith('/')) Assert.True(permissions == 0b111_101_101, $"{name}: {Convert.ToString(permissions, 8)}");
            else
            {
                bool machO = IsMachO(Path.Combine(bundle.Unpacked, name));
                Assert.True(permissions == (machO ? 0b111_101_101 : 0b110_100_100), $"{name}: {Convert.ToString(permissions, 8)}");
            }
        }
    }

    [Fact]
    public void Every_arm64_MachO_file_carries_a_signature_that_matches_its_bytes()
    {
        // Faults are gathered instead of asserted one at a time, so a single run names every bad
        // file. The names of the files checked are kept for the last assertion.
        var checkedFiles = new List<string>();
        var faults = new List<string>();
        foreach (var file in bundle.Files.Where(f => IsMachO(Path.Combine(bundle.Unpacked, f))))
        {
            // Slices for other processors are passed over, so an unsigned x64 slice in a universal
            // file is no fault here.
            foreach (var slice in MachOFile.Read(File.ReadAllBytes(Path.Combine(bundle.Unpacked, file))).Slices.Where(s => s.Cpu == MachOFile.CpuArm64))
            {
                checkedFiles.Add(Path.GetFileName(file));
                // A missing signature counts as a fault just as a broken one does.
                if (slice.Signature != SignatureState.Valid) faults.Add($"{file}: {slice.Signature}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The files arm64 macOS would refuse first if they were unsigned: the check did not pass on nothing.
        Assert.Superset(new HashSet<string> { "rookshot", "libraylib.dylib", "libcoreclr.dylib", "libhostfxr.dylib" }, new HashSet<string>(checkedFiles));
    }

    /// <summary>The signature reader itself, on the bundle's signed libraylib.dylib changed in the ways a build can break it.</summary>
    [Theory]
    [InlineData("as shipped", "Valid")]
    [InlineData("a code byte changed after signing", "Broken")]
    [InlineData("its signature command gone", "None")]
    [InlineData("universal: signed arm64 beside an unsigned x64 slice", "Valid,None")]
    [InlineData("universal: two slices, the arm64 one changed after signing", "Broken,None")]
    public void Signatures_are_read_per_slice(string change, string expected)
    {
        var signed = File.ReadAllBytes(Path.Combine(bundle.Contents, "MacOS", "libraylib.dylib"));
        // The last row's text is not named but falls to the default arm, so a new row needs an arm
        // of its own above it.
        byte[] bytes = change switch
        {
            "as shipped" => signed,
            "a code byte changed after signing" => Flipped(signed),
            "its signature command gone" => Unsigned(signed, MachOFile.CpuArm64),
            "universal: signed arm64 beside an unsigned x64 slice" => Universal(signed, Unsigned(signed, MachOFile.CpuX64)),
            _ => Universal(Flipped(signed), Unsigned(signed, MachOFile.CpuX64)),
        };
        var slices = MachOFile.Read(bytes).Slices;
        // The states are joined in slice order by their enum names, so renaming a member of
        // SignatureState means changing the rows as well.
        Assert.Equal(expected, string.Join(",", slices.Select(s => s.Signature)));
        Assert.Equal(MachOFile.CpuArm64, slices[0].Cpu);
    }

    /// <summary>
    /// Changes one bit in a copy, leaving the caller's array fit for the other cases. The byte is
    /// at 16401, in page 4 with 4 KiB pages or page 1 with 16 KiB pages. It must lie within the
    /// signed range and beyond the load commands, so that the file still parses and only a page
    /// hash fails.
    /// </summary>
    private static byte[] Flipped(byte[] machO)
    {
        var copy = (byte[])machO.Clone();
        copy[0x4000 + 17] ^= 0x40;
        return copy;
    }

    /// <summary>The file with its LC_CODE_SIGNATURE renamed to a command no reader knows, for <paramref name="cpu"/>.</summary>
    private static byte[] Unsigned(byte[] machO, int cpu)
    {
        var copy = (byte[])machO.Clone();
        // Only the header's processor field changes; the code stays arm64, which is enough for a
        // reader that never looks at instructions.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(4), cpu);
        int commands = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(16));
        // Commands start after the 32-byte header of a 64-bit file, and each holds its own size
        // four bytes in. Renaming a command leaves its size alone, so the step to the next one
        // still works.
        for (int i = 0, at = 32; i < commands; i++, at += BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(at + 4)))
        {
            // The command is renamed, not cut out, so the command count and all offsets in the
            // file stay true.
            if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(at)) == 0x1D) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), 0x7FFF);
        }
        return copy;
    }

    /// <summary>A universal file of the two slices, each at a 16 KiB boundary.</summary>
    private static byte[] Universal(byte[] first, byte[] second)
    {
        const int align = 14;
        // The second slice starts at the first boundary after the end of the first. A first slice
        // of 20000 bytes takes up 32768, which puts the second at 16384 + 32768 = 49152.
        int firstAt = 1 << align, secondAt = firstAt + ((first.Length + (1 << align) - 1) >> align << align);
        var fat = new byte[secondAt + second.Length];
        // The universal header and its entries are big-endian, while the slices are little-endian;
        // that is why the processor fields are read one way and written the other.
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
        // Entries follow the magic and the count, 20 bytes each: processor, subtype, offset, size
        // and alignment. The alignment is stored as the power of two, 14, not as 16384.
        int entry = 8;
        foreach (var (slice, at) in new[] { (first, firstAt), (second, secondAt) })
        {
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(entry), BinaryPrimitives.ReadInt32LittleEndian(slice.AsSpan(4)));
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(entry + 4), BinaryPrimitives.ReadInt32LittleEndian(slice.AsSpan(8)));
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(entry + 8), at);
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(entry + 12), slice.Length);
            BinaryPrimitives.WriteInt32BigEndian(fat.AsSpan(entry + 16), align);
            slice.CopyTo(fat, at);
            entry += 20;
        }
        return fat;
    }

    [Fact]
    public void No_MachO_file_asks_for_a_newer_macOS_than_the_plist_promises()
    {
        var promised = Version.Parse(Plist()["LSMinimumSystemVersion"]);
        var tooNew = new List<string>();
        foreach (var file in bundle.Files.Where(f => IsMachO(Path.Combine(bundle.Unpacked, f))))
        {
            foreach (var slice in MachOFile.Read(File.ReadAllBytes(Path.Combine(bundle.Unpacked, file))).Slices)
            {
                // A slice that names no minimum is passed over; slices of every processor are
                // compared.
                if (slice.MinimumMacOS is { } needed && Normal(needed) > Normal(promised)) tooNew.Add($"{file} needs macOS {needed}");
            }
        }
        Assert.True(tooNew.Count == 0, string.Join("\n", tooNew));
    }

    /// <summary>
    /// Version keeps an absent part as -1, so a plain 15.0 sorts below 15.0.0. Without filling in
    /// zeros, a binary that needs 15.0.0 would seem too new for a plist that says 15.0.
    /// </summary>
    private static Version Normal(Version v) => new(v.Major, Math.Max(v.Minor, 0), Math.Max(v.Build, 0));

    private static bool IsMachO(string path)
    {
        Span<byte> head = stackalloc byte[4];
        using var stream = File.OpenRead(path);
        // Reads only the first four bytes, however large the file. A file shorter than that, even
        // an empty one, gives false instead of an exception.
        return stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && MachOFile.LooksLikeOne(head);
    }

    /// <summary>The plist's top-level keys with their values as text (true/false for booleans).</summary>
    private Dictionary<string, string> Plist()
    {
        // XmlReader refuses a DOCTYPE by default, and property lists commonly carry one; Ignore
        // skips it without processing it.
        using var reader = XmlReader.Create(Path.Combine(bundle.Contents, "Info.plist"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root?.Element("dict") ?? throw new InvalidDataException("no <dict> in Info.plist");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Takes only the direct children, so keys of a nested dict stay out. Each value is the
        // element right after its key; a key with nothing after it throws.
        foreach (var key in dict.Elements("key"))
        {
            var value = key.ElementsAfterSelf().First();
            // A boolean is an empty element whose name is its value, so <false/> is kept as
            // "false". A repeated key fails the calling test.
            Assert.True(values.TryAdd(key.Value, value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value), "key twice: " + key.Value);
        }
        return values;
    }
}
