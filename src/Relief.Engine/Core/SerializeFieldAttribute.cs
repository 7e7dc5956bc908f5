namespace Relief.Engine.Core;

/// <summary>Marks a non-public field that <see cref="Object.Instantiate{T}(T)"/> copies, as it copies public ones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field that <see cref="Object.Instantiate{T}(T)"/> does not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;
