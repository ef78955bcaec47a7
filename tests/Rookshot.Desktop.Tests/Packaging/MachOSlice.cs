namespace Rookshot.Desktop.Tests.Packaging;

/// <summary>One architecture's part of a Mach-O file: its CPU, file type, the oldest macOS it asks for (null when it names none) and its signature.</summary>
internal readonly record struct MachOSlice(int Cpu, uint FileType, Version? MinimumMacOS, SignatureState Signature);
