namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>What a Mach-O slice's code signature is worth to a Mac that checks it.</summary>
internal enum SignatureState
{
    /// <summary>No LC_CODE_SIGNATURE: arm64 macOS refuses to run it.</summary>
    None,

    /// <summary>A signature whose code directory does not match the bytes (changed after signing, or unreadable).</summary>
    Broken,

    /// <summary>Every page hash of the main code directory matches.</summary>
    Valid,
}
