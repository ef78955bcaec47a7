namespace Rookshot.Engine.Presentation;

/// <summary>A component that knows its place in its registry list, so leaving it needs no search.</summary>
internal interface IRegistrySlot
{
    /// <summary>Its index in the list, or −1 while it is in none.</summary>
    int RegistrySlot { get; set; }
}
