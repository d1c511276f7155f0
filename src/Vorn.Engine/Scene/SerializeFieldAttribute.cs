namespace Vorn.Engine;

/// <summary>
/// Marks a non-public component field as content: templates set it, and copies of an object carry
/// it over. Public fields are content without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of templates and copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }
