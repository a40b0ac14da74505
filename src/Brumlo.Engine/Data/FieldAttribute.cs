namespace Brumlo.Engine;

/// <summary>
/// Makes a non-public field or property settable from scene and template files. Public fields
/// and public settable properties are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FieldAttribute : Attribute { }

/// <summary>Keeps a public field or property out of scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotDataAttribute : Attribute { }

/// <summary>
/// A component (or nested data object) with heavy work to do once its fields are set, such as
/// generating a mesh. Loading calls it off the frame, on the loading thread, before the object
/// becomes live; it must not touch the world.
/// </summary>
public interface IPreparable
{
    void Prepare();
}
