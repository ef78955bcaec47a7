namespace Rookshot.Desktop.Tests;

/// <summary>
/// One publish of the checkout at a time: each restores the desktop project for its own runtime into
/// the same obj/project.assets.json, and two at once leave it without the other's target.
/// </summary>
public static class CheckoutPublishes
{
    public static readonly object Gate = new();
}
