namespace Rookshot.Engine.Core;

/// <summary>
/// Marks a field that scene data may set and that copying carries over. Every other field of a
/// component starts from its construction default in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
