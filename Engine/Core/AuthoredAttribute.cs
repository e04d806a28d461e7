namespace Engine;

/// <summary>
/// Marks a non-public field as authored data: the authored-data serializer reads and writes it
/// like a public field. Public fields are authored unless they carry <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }
